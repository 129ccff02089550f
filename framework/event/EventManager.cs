/*
 * Routes registering, unregistering and publishing to dispatchers held by name in one dictionary,
 * which are created when first asked for. Calls that take an empty dispatcher name, and the
 * publish methods without a name, end at the default dispatcher. Removing by target visits all
 * dispatchers, whereas removing by callback touches one. The wait methods turn a publish into a
 * task by registering a one-shot listener and then letting the frame loop complete it.
 */
using Engine;

namespace MapleKit;

/// <summary>The publish/subscribe bus: named dispatchers, "Default" for every call that names none.</summary>
public sealed class EventManager : ManagerBase<EventManager>
{
    public const string DefaultDispatcherName = "Default";

    private readonly Dictionary<string, EventDispathcer> _dispatchers = new();

    private EventManager() { }

    public override void Initialize() { }

    public EventDispathcer Default => GetDispatcher(DefaultDispatcherName);

    /// <summary>The dispatcher of that name, created on first use; an empty name means "Default".</summary>
    public EventDispathcer GetDispatcher(string? dispatcherName)
    {
        // Empty names are replaced before the lookup, so the table never holds an empty key.
        // Publishing to or unregistering from an unknown name also creates its dispatcher.
        var name = string.IsNullOrEmpty(dispatcherName) ? DefaultDispatcherName : dispatcherName;
        if (!_dispatchers.TryGetValue(name, out var dispatcher))
        {
            dispatcher = new EventDispathcer(name);
            _dispatchers[name] = dispatcher;
        }
        return dispatcher;
    }

    /// <summary>
    /// This is a live view of the table: adding a dispatcher while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyCollection<EventDispathcer> GetDispatchers() => _dispatchers.Values;

    public void DestroyDispacther(string dispatcherName)
    {
        // The name is used as given, so an empty one finds nothing here instead of meaning the
        // default. After removal, a held reference is detached from the manager, and the next
        // lookup of the name creates a new dispatcher.
        if (!_dispatchers.Remove(dispatcherName, out var dispatcher)) return;
        dispatcher.Destroy();
    }

    public void RegisterEvent(string key, Action<EventArguments> callback, object? target = null, string dispatcherName = "") =>
        GetDispatcher(dispatcherName).RegisterEvent(key, callback, target);

    /// <summary>
    /// Makes one registration per key: after registering "a" and "b", unregistering the callback
    /// from "a" leaves "b" active. Removing by target clears both.
    /// </summary>
    public void RegisterEvent(string[] keys, Action<EventArguments> callback, object? target = null, string dispatcherName = "")
    {
        var dispatcher = GetDispatcher(dispatcherName);
        foreach (var key in keys) dispatcher.RegisterEvent(key, callback, target);
    }

    public void UnregisterEvent(string key, Action<EventArguments> callback, string dispatcherName = "") =>
        GetDispatcher(dispatcherName).UnregisterEvent(key, callback);

    public void UnregisterAllEvents(object? target) => ForEachDispatcher(d => d.UnregisterEvent(target));

    public void RegisterAsyncEvent(string key, Func<EventArguments, Task> callback, object? target = null, string dispatcherName = "") =>
        GetDispatcher(dispatcherName).RegisterAsyncEvent(key, callback, target);

    public void RegisterAsyncEvent(string[] keys, Func<EventArguments, Task> callback, object? target = null, string dispatcherName = "")
    {
        var dispatcher = GetDispatcher(dispatcherName);
        foreach (var key in keys) dispatcher.RegisterAsyncEvent(key, callback, target);
    }

    public void UnregisterAsyncEvent(string key, Func<EventArguments, Task> callback, string dispatcherName = "") =>
        GetDispatcher(dispatcherName).UnregisterAsyncEvent(key, callback);

    public void UnregisterAllAsyncEvents(object? target) => ForEachDispatcher(d => d.UnregisterAsyncEvent(target));

    public void UnregisterAll(object? target)
    {
        UnregisterAllEvents(target);
        UnregisterAllAsyncEvents(target);
    }

    /// <summary>
    /// Separate values become the array, while an object array passed alone is used as the array
    /// itself. A lone null gives a null array, which listeners see as a count of zero.
    /// </summary>
    public void PublishEvent(string key, params object?[]? objects) => Default.PublishEvent(key, objects);

    public Task PublishAsyncEvent(string key, params object?[]? objects) => Default.PublishAsyncEvent(key, objects);

    public void PublishEventOn(string dispatcherName, string key, params object?[]? objects) =>
        GetDispatcher(dispatcherName).PublishEvent(key, objects);

    public Task PublishAsyncEventOn(string dispatcherName, string key, params object?[]? objects) =>
        GetDispatcher(dispatcherName).PublishAsyncEvent(key, objects);

    /// <summary>The arguments of the next publish of <paramref name="eventKey"/>, seen at <paramref name="playerLoopTiming"/>.</summary>
    public Task<EventArguments> WaitForEventPublish(string eventKey, FramePhase playerLoopTiming = FramePhase.Update, string dispatcherName = "")
    {
        // The listener only stores the arguments and unregisters itself. The task completes later,
        // when the loop's check in the chosen phase finds them, so code awaiting it does not
        // resume inside the publish call.
        var waiter = new OneShotEventWaiter(this, eventKey);
        GetDispatcher(dispatcherName).RegisterEvent(eventKey, waiter.OnSyncEvent, waiter);
        return waiter.Start(playerLoopTiming);
    }

    /// <summary>
    /// Sees only asynchronous publishes, since the two kinds use separate tables. The waiter's
    /// listener returns a completed task, so it never holds up the publisher's combined task.
    /// </summary>
    public Task<EventArguments> WaitForAsyncEventPublish(string eventKey, FramePhase playerLoopTiming = FramePhase.Update, string dispatcherName = "")
    {
        var waiter = new OneShotEventWaiter(this, eventKey);
        GetDispatcher(dispatcherName).RegisterAsyncEvent(eventKey, waiter.OnAsyncEvent, waiter);
        return waiter.Start(playerLoopTiming);
    }

    private void ForEachDispatcher(Action<EventDispathcer> action)
    {
        // Iterates over a copy so that the table may change while the action runs. The catch
        // inside the loop lets the remaining dispatchers be processed after one fails.
        foreach (var dispatcher in _dispatchers.Values.ToArray())
        {
            try
            {
                action(dispatcher);
            }
            catch (Exception e)
            {
                MDebug.LogError("{0}:{1}", dispatcher.Name, e);
            }
        }
    }
}
