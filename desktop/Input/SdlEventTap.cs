using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Tarn.Desktop.Input;

/// <summary>
/// Hears every window event SDL queues, as it is queued, instead of polling the mouse and keyboard once a frame:
/// a press and release inside one frame, a key tapped inside one frame and every motion during a press all reach
/// the game, in order. It watches the SDL library MonoGame has loaded; without it, the window has no input and
/// says so once.
/// </summary>
internal sealed unsafe class SdlEventTap : IDisposable
{
    private const uint WindowEventType = 0x200, KeyDownType = 0x300, MotionType = 0x400, ButtonDownType = 0x401, ButtonUpType = 0x402, WheelType = 0x403;
    private const byte ShownEvent = 1, MinimisedEvent = 7, MaximisedEvent = 8, RestoredEvent = 9, FocusGainedEvent = 12, FocusLostEvent = 13;
    private const byte LeftButton = 1;
    private const int EscapeSym = 27, ReturnSym = 13, KeypadEnterSym = 0x40000058, F11Sym = 0x40000044, F12Sym = 0x40000045;
    private const ushort AltMods = 0x0100 | 0x0200;
    private const uint WheelFlipped = 1;

    private readonly ConcurrentQueue<WindowEvent> _events = new();
    private readonly delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void> _delete;
    private GCHandle _self;

    private SdlEventTap(IntPtr library)
    {
        var add = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)NativeLibrary.GetExport(library, "SDL_AddEventWatch");
        _delete = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)NativeLibrary.GetExport(library, "SDL_DelEventWatch");
        _self = GCHandle.Alloc(this);
        add(&OnEvent, GCHandle.ToIntPtr(_self));
    }

    /// <summary>Starts watching once the window exists; null (with one log line) when SDL cannot be reached.</summary>
    public static SdlEventTap? Start()
    {
        try
        {
            if (Hosting.SdlLibrary.TryOpen(out var library)) return new SdlEventTap(library);
        }
        catch (EntryPointNotFoundException)
        {
        }
        Log.Error("Input: the SDL library is not reachable, so the window takes no mouse or keys");
        return null;
    }

    /// <summary>Takes the next event heard since the last call.</summary>
    public bool TryTake(out WindowEvent e) => _events.TryDequeue(out e);

    [UnmanagedCallersOnly]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        try
        {
            if (GCHandle.FromIntPtr(userData).Target is SdlEventTap tap && Decode((byte*)sdlEvent) is { } e) tap._events.Enqueue(e);
        }
        catch (Exception ex)
        {
            // Nothing may unwind into SDL: a bad event is dropped.
            Log.Exception(ex, "Input event");
        }
        return 1;
    }

    /// <summary>The game's view of an SDL_Event (field offsets of SDL 2's event structs), or null for one the game ignores.</summary>
    internal static WindowEvent? Decode(byte* e)
    {
        var type = Read<uint>(e, 0);
        switch (type)
        {
            case MotionType:
                return new WindowEvent(WindowEventKind.PointerMove, new Vector2(Read<int>(e, 20), Read<int>(e, 24)));
            case ButtonDownType or ButtonUpType when e[16] == LeftButton:
                var at = new Vector2(Read<int>(e, 20), Read<int>(e, 24));
                return new WindowEvent(type == ButtonDownType ? WindowEventKind.PointerDown : WindowEventKind.PointerUp, at);
            case WheelType:
                var notches = new Vector2(Read<int>(e, 16), Read<int>(e, 20));
                if (Read<uint>(e, 24) == WheelFlipped) notches = -notches;
                return new WindowEvent(WindowEventKind.Wheel, Wheel: notches);
            case KeyDownType:
                var key = Read<int>(e, 20) switch
                {
                    EscapeSym => GameKey.Escape,
                    F11Sym => GameKey.F11,
                    F12Sym => GameKey.F12,
                    ReturnSym or KeypadEnterSym => GameKey.Enter,
                    _ => GameKey.Other,
                };
                if (key == GameKey.Other) return null;
                return new WindowEvent(WindowEventKind.KeyDown, Key: key, Alt: (Read<ushort>(e, 24) & AltMods) != 0, Repeat: e[13] != 0);
            case WindowEventType:
                return e[12] switch
                {
                    FocusGainedEvent => new WindowEvent(WindowEventKind.FocusGained),
                    FocusLostEvent => new WindowEvent(WindowEventKind.FocusLost),
                    MinimisedEvent => new WindowEvent(WindowEventKind.Minimised),
                    RestoredEvent or MaximisedEvent or ShownEvent => new WindowEvent(WindowEventKind.Restored),
                    _ => null,
                };
            default:
                return null;
        }
    }

    private static T Read<T>(byte* e, int offset) where T : unmanaged => Unsafe.ReadUnaligned<T>(e + offset);

    public void Dispose()
    {
        if (!_self.IsAllocated) return;
        _delete(&OnEvent, GCHandle.ToIntPtr(_self));
        _self.Free();
    }
}
