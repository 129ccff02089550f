/*
 * Turns one public logging call into a call to the method for the chosen platform, which a derived
 * class implements for its SDKs.
 */
namespace MapleKit;

/// <summary>Base of analytics bridges: routes an event to the back end named by its platform.</summary>
public abstract class EventBaseBridge : IEventBridge
{
    public abstract bool IsInitialized { get; }

    public void LogEvent(string key, object? obj, EventPlatform eventPlatform = EventPlatform.All)
    {
        switch (eventPlatform)
        {
            // All is a single call of its own, not a call to each platform method, so the derived
            // class must do the spreading itself. A value outside the enum is dropped silently.
            case EventPlatform.All: LogAllPlatformEvent(key, obj); break;
            case EventPlatform.AF: LogAFEvent(key, obj); break;
            case EventPlatform.GA: LogGAEvent(key, obj); break;
            case EventPlatform.FB: LogFBEvent(key, obj); break;
            case EventPlatform.UM: LogUMEvent(key, obj); break;
        }
    }

    protected abstract void LogAllPlatformEvent(string key, object? obj);
    protected abstract void LogAFEvent(string key, object? obj);
    protected abstract void LogGAEvent(string key, object? obj);
    protected abstract void LogFBEvent(string key, object? obj);
    protected abstract void LogUMEvent(string key, object? obj);
}
