using System.Numerics;
using Engine;
using Microsoft.Xna.Framework.Input;
using Tarn.Desktop.Rendering;

namespace Tarn.Desktop.Input;

/// <summary>
/// Turns the mouse into touch-style pointer input: the left button is the finger. A press on the black bars
/// outside the canvas is ignored; once pressed, moves are reported (even off the canvas) until the release.
/// Presses and releases are logged, so scripts driving the window know when the game has seen them.
/// </summary>
internal sealed class MouseBridge
{
    private bool _down;
    private Vector2 _last;

    public void Update(MouseState state, Letterbox box, Runtime runtime)
    {
        var point = box.WindowToCanvas(new Vector2(state.X, state.Y));
        var pressed = state.LeftButton == ButtonState.Pressed;
        if (pressed && !_down)
        {
            if (box.ContainsCanvasPoint(point))
            {
                _down = true;
                runtime.Service<PointerInput>().Down(point);
                Log.Info(FormattableString.Invariant($"Pointer down at ({point.X:F0}, {point.Y:F0})"));
            }
        }
        else if (pressed && _down)
        {
            if (point != _last) runtime.Service<PointerInput>().Move(point);
        }
        else if (!pressed && _down)
        {
            _down = false;
            // A release seen in the same frame as the last move still ends the drag where the finger was lifted.
            if (point != _last) runtime.Service<PointerInput>().Move(point);
            runtime.Service<PointerInput>().Up(point);
            Log.Info(FormattableString.Invariant($"Pointer up at ({point.X:F0}, {point.Y:F0})"));
        }
        _last = point;
    }

}
