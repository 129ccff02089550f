namespace MapleKit;

/// <summary>One registration: the callback, its key and the hash of the object that registered it.</summary>
public sealed class EventInfo
{
    public int targetHash;
    public Action<EventArguments>? OnSyncEvent;
    public Func<EventArguments, Task>? OnAsyncEvent;
    public string eventKey = string.Empty;
}

/// <summary>The registrations of one key, in registration order.</summary>
public sealed class EventInfoList
{
    public readonly List<EventInfo> infos = new();
}
