using System.Text.Json;
using Heron;
using MapleKit;

namespace SDKBridge;

/// <summary>
/// The framework's analytics bridge over the publisher SDK's stats module. Create it after the SDK object exists
/// and install it with <c>SdkBridgeManager.SetEventBridge</c>.
/// </summary>
public sealed class HeronEventSDKBridge : EventBaseBridge
{
    private static readonly JsonSerializerOptions PublicFields = new() { IncludeFields = true };

    private readonly StatsController? _stats = HeronSDK.INSTANCE?.stats;

    public override bool IsInitialized => true;

    protected override void LogAllPlatformEvent(string key, object? obj) => _stats?.LogEvent(key, obj == null ? "" : ToJson(obj));

    protected override void LogAFEvent(string key, object? obj)
    {
        if (obj == null) _stats?.LogAFEvent(key);
        else _stats?.LogAFEvent(key, ObjToDic(obj));
    }

    protected override void LogGAEvent(string key, object? obj)
    {
        if (obj is float value) _stats?.LogGADesignEvent(key, value);
        else _stats?.LogGADesignEvent(key);
    }

    protected override void LogFBEvent(string key, object? obj)
    {
    }

    protected override void LogUMEvent(string key, object? obj)
    {
        switch (obj)
        {
            case null: _stats?.LogUMEvent(key); break;
            case string label: _stats?.LogUMEvent(key, label); break;
            default: _stats?.LogUMEvent(key, ObjToDic(obj)); break;
        }
    }

    /// <summary>
    /// A map of text to values as it is; any other object as its public fields, each member's value as text
    /// (a repeated name keeps its first value).
    /// </summary>
    public static IDictionary<string, object?> ObjToDic(object obj)
    {
        if (obj is IDictionary<string, object?> map) return map;
        using var document = JsonDocument.Parse(ToJson(obj));
        var result = new Dictionary<string, object?>();
        if (document.RootElement.ValueKind != JsonValueKind.Object) return result;
        foreach (var member in document.RootElement.EnumerateObject())
        {
            var text = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : member.Value.GetRawText();
            result.TryAdd(member.Name, text);
        }
        return result;
    }

    private static string ToJson(object obj) => JsonSerializer.Serialize(obj, obj.GetType(), PublicFields);
}
