/*
 * Builds raw SDL events byte by byte and checks what SdlEventTap.Decode makes of them. The tests
 * write fields at the offsets of SDL's C structs, with the event type at offset 0 choosing how the
 * rest is read. Decode answers null for an event the game does not use. Comparisons with a whole
 * WindowEvent also require the fields not named there to keep their defaults.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tarn.Desktop.Input;

namespace Desktop.Tests.Input;

/// <summary>SDL 2 events as they lie in memory (56-byte SDL_Event), turned into the game's window events.</summary>
public sealed unsafe class SdlEventDecodeTests
{
    /// <summary>
    /// The array starts zeroed, so a field that a test does not fill reads as 0. It is pinned
    /// because Decode takes a raw pointer, valid only inside the fixed statement.
    /// </summary>
    private static WindowEvent? Decode(Action<byte[]> fill)
    {
        var e = new byte[56];
        fill(e);
        fixed (byte* p = e) return SdlEventTap.Decode(p);
    }

    private static void U32(byte[] e, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(at), v);
    private static void I32(byte[] e, int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(at), v);

    /// <summary>
    /// A mouse button event has the button at offset 16 and the window position at 20 and 24.
    /// Button 1 is the left one and 3 the right.
    /// </summary>
    private static WindowEvent? Button(uint type, byte button, int x, int y) => Decode(e =>
    {
        U32(e, 0, type);
        e[16] = button;
        I32(e, 20, x);
        I32(e, 24, y);
    });

    [Fact]
    public void Left_button_presses_releases_and_motion_keep_their_window_position()
    {
        Assert.Equal(new WindowEvent(WindowEventKind.PointerDown, new Vector2(120, 340)), Button(0x401, 1, 120, 340));
        Assert.Equal(new WindowEvent(WindowEventKind.PointerUp, new Vector2(121, 341)), Button(0x402, 1, 121, 341));
        Assert.Null(Button(0x401, 3, 120, 340));   // the right button is no finger
        // Motion keeps x and y at the same offsets as a button event. The negative x must come
        // through as signed.
        Assert.Equal(new WindowEvent(WindowEventKind.PointerMove, new Vector2(-5, 700)), Decode(e =>
        {
            U32(e, 0, 0x400);
            I32(e, 20, -5);
            I32(e, 24, 700);
        }));
    }

    [Theory]
    [InlineData(0, -1, 0u, -1f)]
    [InlineData(0, 2, 0u, 2f)]
    [InlineData(0, -1, 1u, 1f)]   // "natural" scrolling reports the turn flipped
    public void Wheel_turns_come_in_notches_with_flipped_ones_set_right(int x, int y, uint direction, float expected)
    {
        // The wheel event has its turns at 16 and 20, and the direction at 24. With direction 1
        // the sign is reversed: a y of -1 comes out as 1.
        var e = Decode(b =>
        {
            U32(b, 0, 0x403);
            I32(b, 16, x);
            I32(b, 20, y);
            U32(b, 24, direction);
        });
        Assert.Equal(WindowEventKind.Wheel, e!.Value.Kind);
        Assert.Equal(expected, e.Value.Wheel.Y);
    }

    /// <summary>
    /// SDL gives keys without a character the scancode plus 0x40000000, hence the large values.
    /// Enter appears twice, as the main key (13) and the keypad one, once with each Alt bit: 0x0100
    /// for left and 0x0200 for right.
    /// </summary>
    [Theory]
    [InlineData(27, 0, 0, GameKey.Escape, false, false)]
    [InlineData(0x40000044, 0, 0, GameKey.F11, false, false)]
    [InlineData(0x40000045, 0, 1, GameKey.F12, false, true)]
    [InlineData(13, 0x0100, 0, GameKey.Enter, true, false)]
    [InlineData(0x40000058, 0x0200, 0, GameKey.Enter, true, false)]
    public void Keys_the_game_answers_carry_alt_and_repeat(int sym, int mods, byte repeat, GameKey key, bool alt, bool isRepeat)
    {
        var e = Decode(b =>
        {
            U32(b, 0, 0x300);
            b[13] = repeat;
            I32(b, 20, sym);
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(24), (ushort)mods);
        });
        Assert.Equal(new WindowEvent(WindowEventKind.KeyDown, Key: key, Alt: alt, Repeat: isRepeat), e);
    }

    [Theory]
    [InlineData(12, WindowEventKind.FocusGained)]
    [InlineData(13, WindowEventKind.FocusLost)]
    [InlineData(7, WindowEventKind.Minimised)]
    [InlineData(9, WindowEventKind.Restored)]
    public void Window_focus_and_minimising_are_reported(byte sdlWindowEvent, WindowEventKind kind)
    {
        // Window events share one type, and the byte at offset 12 tells which of them it is.
        Assert.Equal(new WindowEvent(kind), Decode(b =>
        {
            U32(b, 0, 0x200);
            b[12] = sdlWindowEvent;
        }));
    }

    [Fact]
    public void Other_keys_and_events_are_ignored()
    {
        // A key press of the right type but with a key outside the game's set gives null, not an
        // event with an empty key.
        Assert.Null(Decode(b =>
        {
            U32(b, 0, 0x300);
            I32(b, 20, 'a');
        }));
        Assert.Null(Decode(b => U32(b, 0, 0x100)));   // quit: MonoGame handles it
        Assert.Null(Decode(b =>
        {
            U32(b, 0, 0x200);
            b[12] = 5;   // resized
        }));
    }
}
