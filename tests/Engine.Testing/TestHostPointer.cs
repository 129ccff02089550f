using System.Numerics;

namespace Engine.Testing;

/// <summary>
/// Scripted pointer input for tests. Each step reports to <see cref="PointerInput"/> and runs a frame, so the
/// event system processes it exactly as live input.
/// </summary>
public static class TestHostPointer
{
    public static PointerInput Pointer(this TestHost host) => host.Runtime.Service<PointerInput>();

    public static void PointerDown(this TestHost host, Vector2 screen)
    {
        host.Pointer().Down(screen);
        host.Step();
    }

    public static void PointerMove(this TestHost host, Vector2 screen)
    {
        host.Pointer().Move(screen);
        host.Step();
    }

    public static void PointerUp(this TestHost host, Vector2 screen)
    {
        host.Pointer().Up(screen);
        host.Step();
    }

    public static void PressBack(this TestHost host)
    {
        host.Pointer().PressBack();
        host.Step();
    }

    /// <summary>A press and release at the same point.</summary>
    public static void Click(this TestHost host, Vector2 screen)
    {
        host.PointerDown(screen);
        host.PointerUp(screen);
    }

    /// <summary>Clicks the centre of the node at <paramref name="nodePath"/>.</summary>
    public static void Click(this TestHost host, string nodePath) => host.Click(host.ScreenCenter(nodePath));

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> even steps, and releases.</summary>
    public static void Drag(this TestHost host, Vector2 from, Vector2 to, int steps = 5)
    {
        host.PointerDown(from);
        steps = Math.Max(steps, 1);
        for (var i = 1; i <= steps; i++) host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        host.PointerUp(to);
    }

    /// <summary>Drags from the centre of the node at <paramref name="fromPath"/>.</summary>
    public static void Drag(this TestHost host, string fromPath, Vector2 to, int steps = 5) =>
        host.Drag(host.ScreenCenter(fromPath), to, steps);

    /// <summary>The screen position of the centre of a node's rectangle.</summary>
    public static Vector2 ScreenCenter(this TestHost host, string nodePath) => ScreenCenter(host.Find(nodePath));

    public static Vector2 ScreenCenter(Node node)
    {
        var c = node.LocalToWorld(new Vector3(node.Rect.Center, 0));
        return new Vector2(c.X, c.Y);
    }

    /// <summary>Draws the current scene into a fresh recording sink.</summary>
    public static RecordingSink Render(this TestHost host)
    {
        var sink = new RecordingSink();
        host.Runtime.Service<SceneRenderer>().Render(sink);
        return sink;
    }
}
