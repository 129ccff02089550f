using System.Numerics;

namespace Engine;

/// <summary>The state of one pointer's gesture, handed to every handler of that gesture. Positions are screen pixels, y up.</summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches of a scroll event: y above 0 turns away from the user (back towards the start), x above 0 to the right.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Real time (seconds) at which the pointer went down.</summary>
    public double PressTime { get; internal set; }

    /// <summary>The node that took the press (its down or click handler); null once a drag elsewhere took over.</summary>
    public Node? PointerPress { get; internal set; }

    /// <summary>The node whose drag handler receives this gesture's drags.</summary>
    public Node? PointerDrag { get; internal set; }

    /// <summary>The node of the topmost graphic under the pointer at this event.</summary>
    public Node? Hit { get; internal set; }

    /// <summary>The node of the topmost graphic under the pointer when it went down.</summary>
    public Node? PressHit { get; internal set; }

    public bool IsPointerDown { get; internal set; }

    /// <summary>True from the begin-drag event until the pointer is released.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Whether a release on the pressed node still counts as a click (a drag on another node cancels it).</summary>
    public bool EligibleForClick { get; internal set; }
}
