/*
 * Writes analytics events to the debug log, in the same form whichever platform was chosen, with
 * the event's parameter object serialised to JSON.
 */
using System.Text.Json;

namespace MapleKit;

/// <summary>Analytics without an SDK: every event becomes a log line.</summary>
public sealed class DefaultEventBridge : EventBaseBridge
{
    /// <summary>
    /// The serialiser skips public fields by default; this option includes them.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public override bool IsInitialized => true;

    protected override void LogAllPlatformEvent(string key, object? obj) => Write(key, obj);
    protected override void LogAFEvent(string key, object? obj) => Write(key, obj);
    protected override void LogGAEvent(string key, object? obj) => Write(key, obj);
    protected override void LogFBEvent(string key, object? obj) => Write(key, obj);
    protected override void LogUMEvent(string key, object? obj) => Write(key, obj);

    /// <summary>
    /// Passing the runtime type makes the members of the actual object appear, although the
    /// parameter is declared as object.
    /// </summary>
    private static void Write(string key, object? obj) =>
        MDebug.Log("log event: " + key + " param: " + (obj == null ? string.Empty : JsonSerializer.Serialize(obj, obj.GetType(), Json)));
}
