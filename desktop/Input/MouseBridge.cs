using System.Numerics;
using Engine;
using Tarn.Desktop.Rendering;

namespace Tarn.Desktop.Input;

/// <summary>
/// Turns the window's mouse events into touch-style pointer input: the left button is the finger. Every event
/// is passed on in order, so a press and release inside one frame is still a click and a drag follows each
/// motion while pressed. A press on the black bars outside the canvas is ignored; once pressed, moves are
/// reported (even off the canvas) until the release. The wheel scrolls what lies under the pointer.
/// Presses, releases and wheel turns are logged, so scripts driving the window know when the game has seen them.
/// </summary>
internal sealed class MouseBridge
{
    private bool _down;
    private Vector2 _pointer;
    private Vector2 _sent;

    public void Handle(in WindowEvent e, Letterbox box, PointerInput input)
    {
        if (e.Kind != WindowEventKind.Wheel) _pointer = box.WindowToCanvas(e.Position);
        var point = _pointer;
        switch (e.Kind)
        {
            case WindowEventKind.PointerDown:
                if (_down || !box.ContainsCanvasPoint(point)) return;
                _down = true;
                Send(input, point, input.Down);
                Log.Info(FormattableString.Invariant($"Pointer down at ({point.X:F0}, {point.Y:F0})"));
                break;
            case WindowEventKind.PointerMove:
                if (_down && point != _sent) Send(input, point, input.Move);
                break;
            case WindowEventKind.PointerUp:
                if (!_down) return;
                _down = false;
                // The release ends the drag where the finger was lifted, even if no motion was reported there.
                if (point != _sent) Send(input, point, input.Move);
                Send(input, point, input.Up);
                Log.Info(FormattableString.Invariant($"Pointer up at ({point.X:F0}, {point.Y:F0})"));
                break;
            case WindowEventKind.Wheel:
                if (!box.ContainsCanvasPoint(point) || e.Wheel == Vector2.Zero) return;
                input.Scroll(point, e.Wheel);
                Log.Info(FormattableString.Invariant($"Wheel {e.Wheel.Y:F0} at ({point.X:F0}, {point.Y:F0})"));
                break;
        }
    }

    private void Send(PointerInput input, Vector2 point, Action<Vector2, int> report)
    {
        report(point, 0);
        _sent = point;
    }
}
