/*
 * Keeps two tables from event key to a list of registrations, one for callbacks that run to the
 * end and one for callbacks that return tasks. Registering appends to the key's list, and
 * publishing copies that list and calls the copy in order, so a listener added during a publish
 * waits for the next one and a listener removed during it is still called. A callback that throws
 * is logged and loses its registration, while the rest still run.
 */
namespace MapleKit;

/// <summary>
/// One named registry of listeners: synchronous ones (called in turn) and asynchronous ones (awaited together).
/// Publishing walks a snapshot, so listeners may publish, register or unregister while a publish runs.
/// </summary>
public sealed class EventDispathcer
{
    private readonly Dictionary<string, EventInfoList> _syncEvents = new();
    private readonly Dictionary<string, EventInfoList> _asyncEvents = new();

    public EventDispathcer(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public void RegisterEvent(string eventKey, Action<EventArguments> onRecieve, object? target = null) =>
        Add(_syncEvents, new EventInfo { targetHash = HashOf(target), OnSyncEvent = onRecieve, eventKey = eventKey });

    public void RegisterAsyncEvent(string eventKey, Func<EventArguments, Task> onRecieve, object? target = null) =>
        Add(_asyncEvents, new EventInfo { targetHash = HashOf(target), OnAsyncEvent = onRecieve, eventKey = eventKey });

    /// <summary>
    /// With listeners A, B and C where B throws, A and C both run, and the next publish calls only
    /// A and C. A key without a list is a silent no-op.
    /// </summary>
    public void PublishEvent(string eventKey, object?[]? parameters)
    {
        if (!_syncEvents.TryGetValue(eventKey, out var list)) return;
        var snapshot = list.infos.ToArray();
        foreach (var info in snapshot)
        {
            if (info.OnSyncEvent == null) continue;
            try
            {
                // Listeners get separate argument objects that wrap the same parameter array, so
                // an element replaced by one is seen by those after it.
                info.OnSyncEvent(new EventArguments(Name, eventKey, parameters));
            }
            catch (Exception e)
            {
                Drop(list, info, e);
            }
        }
    }

    /// <summary>Starts every listener in registration order; the result completes when all of them have.</summary>
    public Task PublishAsyncEvent(string eventKey, object?[]? parameters)
    {
        if (!_asyncEvents.TryGetValue(eventKey, out var list)) return Task.CompletedTask;
        var snapshot = list.infos.ToArray();
        var running = new List<Task>(snapshot.Length);
        foreach (var info in snapshot)
        {
            if (info.OnAsyncEvent == null) continue;
            try
            {
                // Only an exception thrown before the task is returned reaches the catch below and
                // drops the listener. A task that fails later keeps its registration and surfaces
                // through the combined task. A null task counts as finished.
                running.Add(info.OnAsyncEvent(new EventArguments(Name, eventKey, parameters)) ?? Task.CompletedTask);
            }
            catch (Exception e)
            {
                Drop(list, info, e);
            }
        }
        return Task.WhenAll(running);
    }

    public void UnregisterEvent(string eventKey, Action<EventArguments> onRecieve)
    {
        if (!_syncEvents.TryGetValue(eventKey, out var list)) return;
        // Delegates are equal when method and instance match, so passing the same method group
        // again finds the entry. Only the first match goes: a callback registered twice needs two
        // calls.
        var index = list.infos.FindIndex(i => Equals(i.OnSyncEvent, onRecieve));
        if (index >= 0) list.infos.RemoveAt(index);
    }

    public void UnregisterAsyncEvent(string eventKey, Func<EventArguments, Task> onRecieve)
    {
        if (!_asyncEvents.TryGetValue(eventKey, out var list)) return;
        var index = list.infos.FindIndex(i => Equals(i.OnAsyncEvent, onRecieve));
        if (index >= 0) list.infos.RemoveAt(index);
    }

    /// <summary>Removes every synchronous registration made with <paramref name="target"/> (matched by hash code).</summary>
    public void UnregisterEvent(object? target) => RemoveTarget(_syncEvents, target);

    public void UnregisterAsyncEvent(object? target) => RemoveTarget(_asyncEvents, target);

    /// <summary>Registrations under <paramref name="eventKey"/> in both tables.</summary>
    internal int ListenerCount(string eventKey) =>
        (_syncEvents.TryGetValue(eventKey, out var sync) ? sync.infos.Count : 0) +
        (_asyncEvents.TryGetValue(eventKey, out var async) ? async.infos.Count : 0);

    /// <summary>
    /// Clears the tables but not the lists, so a publish already under way finishes its snapshot.
    /// Registering afterwards starts new lists.
    /// </summary>
    public void Destroy()
    {
        _syncEvents.Clear();
        _asyncEvents.Clear();
    }

    private static void Add(Dictionary<string, EventInfoList> table, EventInfo info)
    {
        if (!table.TryGetValue(info.eventKey, out var list))
        {
            list = new EventInfoList();
            table[info.eventKey] = list;
        }
        list.infos.Add(info);
    }

    /// <summary>A failing listener leaves its key: the entry itself is removed, wherever it now stands.</summary>
    private void Drop(EventInfoList list, EventInfo info, Exception e)
    {
        MDebug.LogError("Event {0} listener failed on {1} : {2}", info.eventKey, Name, e);
        // EventInfo has no equality of its own, so this matches by reference: another registration
        // of the same callback stays, and an entry that already unregistered itself is simply not
        // found.
        list.infos.Remove(info);
    }

    private static void RemoveTarget(Dictionary<string, EventInfoList> table, object? target)
    {
        // A null target removes nothing, which leaves registrations made without a target in
        // place.
        if (target == null) return;
        var hash = target.GetHashCode();
        foreach (var list in table.Values) list.infos.RemoveAll(i => i.targetHash == hash);
    }

    private static int HashOf(object? target) => target?.GetHashCode() ?? 0;
}
