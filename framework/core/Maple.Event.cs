/*
 * Gives callers static access to the event manager, passing arguments on unchanged and keeping no
 * state of its own. Plain callbacks and Task-returning callbacks have separate register,
 * unregister, publish and wait methods, and only UnregisterAll spans both. Each path goes through
 * Required, so a call made before start-up has constructed the manager throws instead of being
 * queued.
 */
using Engine;

namespace MapleKit;

public static partial class Maple
{
    public static EventManager EventMgr => EventManager.Required;

    public static void RegisterEvent(string key, Action<EventArguments> callback, object? target = null, string dispatcherName = "") =>
        EventMgr.RegisterEvent(key, callback, target, dispatcherName);

    public static void RegisterEvent(string[] keys, Action<EventArguments> callback, object? target = null, string dispatcherName = "") =>
        EventMgr.RegisterEvent(keys, callback, target, dispatcherName);

    public static void UnregisterEvent(string key, Action<EventArguments> callback, string dispatcherName = "") =>
        EventMgr.UnregisterEvent(key, callback, dispatcherName);

    public static void UnregisterAllEvents(object? target) => EventMgr.UnregisterAllEvents(target);

    public static void RegisterAsyncEvent(string key, Func<EventArguments, Task> callback, object? target = null, string dispatcherName = "") =>
        EventMgr.RegisterAsyncEvent(key, callback, target, dispatcherName);

    public static void RegisterAsyncEvent(string[] keys, Func<EventArguments, Task> callback, object? target = null, string dispatcherName = "") =>
        EventMgr.RegisterAsyncEvent(keys, callback, target, dispatcherName);

    public static void UnregisterAsyncEvent(string key, Func<EventArguments, Task> callback, string dispatcherName = "") =>
        EventMgr.UnregisterAsyncEvent(key, callback, dispatcherName);

    public static void UnregisterAllAsyncEvents(object? target) => EventMgr.UnregisterAllAsyncEvents(target);

    /// <summary>
    /// Clears the target from both families, since each has its own removal call; if the first
    /// throws, the second does not run.
    /// </summary>
    public static void UnregisterAll(object? target)
    {
        UnregisterAllEvents(target);
        UnregisterAllAsyncEvents(target);
    }

    /// <summary>
    /// PublishEvent("k", 1, 2) passes a two-element array and PublishEvent("k") an empty one, but
    /// PublishEvent("k", null) passes a null array.
    /// </summary>
    public static void PublishEvent(string key, params object?[]? objects) => EventMgr.PublishEvent(key, objects);

    /// <summary>
    /// Hands back the manager's task without awaiting it, so the caller must await it to observe
    /// completion or failure.
    /// </summary>
    public static Task PublishAsyncEvent(string key, params object?[]? objects) => EventMgr.PublishAsyncEvent(key, objects);

    /// <summary>
    /// The dispatcher name comes first because trailing arguments are payload: PublishEvent("a",
    /// "b") sends "b" as data.
    /// </summary>
    public static void PublishEventOn(string dispatcherName, string key, params object?[]? objects) =>
        EventMgr.PublishEventOn(dispatcherName, key, objects);

    public static Task PublishAsyncEventOn(string dispatcherName, string key, params object?[]? objects) =>
        EventMgr.PublishAsyncEventOn(dispatcherName, key, objects);

    public static Task<EventArguments> WaitForEventPublish(string eventKey, FramePhase playerLoopTiming = FramePhase.Update, string dispatcherName = "") =>
        EventMgr.WaitForEventPublish(eventKey, playerLoopTiming, dispatcherName);

    public static Task<EventArguments> WaitForAsyncEventPublish(string eventKey, FramePhase playerLoopTiming = FramePhase.Update, string dispatcherName = "") =>
        EventMgr.WaitForAsyncEventPublish(eventKey, playerLoopTiming, dispatcherName);
}
