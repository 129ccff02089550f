using Engine;

namespace MapleKit;

/// <summary>
/// Waits for one publish of a key: the listener stores the arguments and unregisters itself from the dispatcher
/// that delivered them; the frame-loop check then completes the wait.
/// </summary>
internal sealed class OneShotEventWaiter : IFrameWorkItem
{
    private readonly EventManager _manager;
    private readonly string _eventKey;
    private readonly TaskCompletionSource<EventArguments> _completion = new();
    private bool _published;
    private EventArguments? _received;

    public OneShotEventWaiter(EventManager manager, string eventKey)
    {
        _manager = manager;
        _eventKey = eventKey;
    }

    public Task<EventArguments> Start(FramePhase phase)
    {
        Runtime.Require.Loop.Register(phase, this);
        return _completion.Task;
    }

    public void OnSyncEvent(EventArguments arguments)
    {
        Receive(arguments);
        _manager.GetDispatcher(arguments.dispatcherName).UnregisterEvent(_eventKey, OnSyncEvent);
    }

    public Task OnAsyncEvent(EventArguments arguments)
    {
        Receive(arguments);
        _manager.GetDispatcher(arguments.dispatcherName).UnregisterAsyncEvent(_eventKey, OnAsyncEvent);
        return Task.CompletedTask;
    }

    private void Receive(EventArguments arguments)
    {
        _received = arguments;
        _published = true;
    }

    public bool MoveNext()
    {
        if (!_published) return true;
        var arguments = _received!;
        _published = false;
        _received = null;
        _completion.TrySetResult(arguments);
        return false;
    }
}
