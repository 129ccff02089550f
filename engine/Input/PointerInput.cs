using System.Collections.Concurrent;
using System.Numerics;

namespace Engine;

/// <summary>
/// Raw pointer and back-key input of the running game. The host (mouse, touch, or a test) reports events here in
/// screen pixels (y up); they are queued and turned into UI events at the start of the next frame (pre-update), in order.
/// Works whether or not the scene holds an <see cref="EventSystem"/> node; such a node only tunes the settings.
/// </summary>
public sealed class PointerInput : IRuntimeService
{
    private readonly ConcurrentQueue<RawPointerEvent> _queue = new();
    private PointerDispatcher? _dispatcher;

    /// <summary>Raised on the frame loop when the back key was pressed.</summary>
    public event Action? BackPressed;

    /// <summary>The last position reported for the primary pointer.</summary>
    public Vector2 Position { get; private set; }

    public void Down(Vector2 screen, int pointerId = 0) => Enqueue(RawPointerKind.Down, screen, pointerId);

    public void Move(Vector2 screen, int pointerId = 0) => Enqueue(RawPointerKind.Move, screen, pointerId);

    public void Up(Vector2 screen, int pointerId = 0) => Enqueue(RawPointerKind.Up, screen, pointerId);

    /// <summary>The wheel turned by <paramref name="notches"/> (y above 0: away from the user) with the pointer at <paramref name="screen"/>.</summary>
    public void Scroll(Vector2 screen, Vector2 notches, int pointerId = 0) =>
        _queue.Enqueue(new RawPointerEvent(RawPointerKind.Scroll, screen, pointerId, notches));

    public void PressBack() => _queue.Enqueue(new RawPointerEvent(RawPointerKind.Back, default, 0));

    /// <summary>The event system node whose settings apply (the last one enabled).</summary>
    internal EventSystem? EventSystem { get; private set; }

    internal void Adopt(EventSystem eventSystem) => EventSystem = eventSystem;

    internal float DragThreshold => EventSystem is { IsActiveAndEnabled: true } es ? es.DragThreshold : Engine.EventSystem.DefaultDragThreshold;

    /// <summary>Whether the given pointer is currently held down (as the UI has processed it).</summary>
    public bool IsDown(int pointerId = 0) => _dispatcher?.IsDown(pointerId) ?? false;

    private void Enqueue(RawPointerKind kind, Vector2 screen, int pointerId)
    {
        if (pointerId == 0) Position = screen;
        _queue.Enqueue(new RawPointerEvent(kind, screen, pointerId));
    }

    void IRuntimeService.Attach(Runtime runtime)
    {
        _dispatcher = new PointerDispatcher(runtime);
        runtime.Loop.Register(FramePhase.PreUpdate, new Pump(this));
    }

    private void Drain()
    {
        while (_queue.TryDequeue(out var e))
        {
            if (e.Kind == RawPointerKind.Back)
            {
                try
                {
                    BackPressed?.Invoke();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, "Back key handler failed");
                }
                continue;
            }
            _dispatcher!.Handle(e);
        }
    }

    private sealed class Pump : IFrameWorkItem
    {
        private readonly PointerInput _input;

        public Pump(PointerInput input) => _input = input;

        public bool MoveNext()
        {
            _input.Drain();
            return true;
        }
    }
}

internal enum RawPointerKind { Down, Move, Up, Back, Scroll }

internal readonly record struct RawPointerEvent(RawPointerKind Kind, Vector2 Position, int PointerId, Vector2 ScrollDelta = default);
