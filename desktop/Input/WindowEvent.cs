using System.Numerics;

namespace Tarn.Desktop.Input;

/// <summary>What the window reported, in the order it happened: mouse, wheel, keys and focus.</summary>
public enum WindowEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    Wheel,
    KeyDown,
    FocusGained,
    FocusLost,
    Minimised,
    Restored,
}

/// <summary>Keys the game answers.</summary>
public enum GameKey { Other, Escape, F11, F12, Enter }

/// <summary>
/// One event of the window. <see cref="Position"/> is in window pixels (mouse events), <see cref="Wheel"/> in
/// notches (y above 0 turns away from the user); <see cref="Alt"/> and <see cref="Repeat"/> belong to key events.
/// </summary>
internal readonly record struct WindowEvent(
    WindowEventKind Kind,
    Vector2 Position = default,
    Vector2 Wheel = default,
    GameKey Key = GameKey.Other,
    bool Alt = false,
    bool Repeat = false);
