namespace MapleKit;

/// <summary>The arguments one listener receives: the publisher's values plus where the event came from.</summary>
public class EventArguments : Arguments
{
    public readonly string dispatcherName;
    public readonly string eventKey;

    public EventArguments(string dispatcherName, string eventKey, object?[]? args) : base(args)
    {
        this.dispatcherName = dispatcherName;
        this.eventKey = eventKey;
    }
}
