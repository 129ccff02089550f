using System.Globalization;
using System.Text.Json.Nodes;

namespace Heron;

/// <summary>
/// The stats module: analytics events to the SDK's back ends, device variables and remote configuration. Without
/// an SDK, or on a failure, events are dropped and queries answer their defaults.
/// </summary>
public sealed class StatsController : HeronModule
{
    public const string ON_PUSH_EVENT = "onPushEvent";

    public StatsController(HeronSDK heronSDK)
        : base(heronSDK, HeronSDK.ModuleName.MODULE_STATIS, "stats")
    {
    }

    /// <summary>Receives push notifications; never unset, handlers are added to it.</summary>
    public Action<PushMessage> OnPushEventCallback = _ => { };

    /// <summary>Logs an event whose data is JSON text (an object, a number) or empty.</summary>
    public void LogEvent(string eventName, string data) => Guard("logEvent", () => Send("logEvent", eventName, ParseData(data)));

    public void LogEvent(string eventName, double value) => LogEvent(eventName, value.ToString("R", CultureInfo.InvariantCulture));

    public void logEvent(string eventName, float value) => LogEvent(eventName, value.ToString("R", CultureInfo.InvariantCulture));

    public void LogEvent(string eventName, JsonObject? jo) => LogEvent(eventName, jo?.ToJsonString() ?? "");

    public void LogEvent(string eventName, IDictionary<string, object?>? fieldDict) =>
        LogEvent(eventName, fieldDict == null || fieldDict.Count == 0 ? "" : Dict2JsonObject(fieldDict).ToJsonString());

    public void LogAFEvent(string eventName) => Call("logAFEvent", eventName);

    public void LogAFEvent(string eventName, IDictionary<string, object?>? dict) =>
        Guard("logAFEvent", () => Send("logAFEvent", eventName, ParseData(Dict2Json(dict))));

    public void LogUMEvent(string eventName) => Call("logUMEvent", eventName);

    public void LogUMEvent(string eventName, string label) => Call("logUMEvent", eventName, label);

    public void LogUMEvent(string eventName, IDictionary<string, object?>? dict) =>
        Guard("logUMEvent", () => Send("logUMEvent", eventName, ParseData(Dict2Json(dict))));

    public void LogGADesignEvent(string eventName) => Call("logGADesignEvent", eventName);

    public void LogGADesignEvent(string eventName, float value) => Call("logGADesignEvent", eventName, value);

    /// <summary>An event under a method name of the caller's choice; the label goes only when it has text.</summary>
    public void LogInAppEventInAndroidStats(string methodName, string eventName, IDictionary<string, object?>? dict, string? label) =>
        Guard(methodName, () =>
        {
            object map = dict == null || dict.Count == 0 ? "" : Dict2JsonObject(dict);
            if (string.IsNullOrEmpty(label)) Send(methodName, eventName, map);
            else Send(methodName, eventName, map, label);
        });

    public void MarkAsCashOutUser() => Call("logAsCashOutUser");

    public void LogAttrEvent() => Call("logAttrEvent");

    public string GetUserGroup() => AskText("getUserGroup", "default");

    public string GetRemoteConfig(string key, string defValue) => Guard("getRemoteConfig", defValue, () =>
    {
        string? answer;
        if (string.IsNullOrEmpty(key)) answer = Send("getRemoteConfig");
        else if (string.IsNullOrEmpty(defValue)) answer = Send("getRemoteConfig", key);
        else answer = Send("getRemoteConfig", key, defValue);
        return answer ?? defValue;
    });

    public string GetRemoteConfig() => AskText("getRemoteConfig", "");

    public string getVariable(string key, string defValue) => AskText("getVariable", defValue, key, defValue);

    public string GetUmengDeviceToken() => getVariable(RemoteVariable.UMENG_DEVICE_ID, "");
    public string GetIMEI() => getVariable(RemoteVariable.IMEI, "");
    public string GetAndroidId() => getVariable(RemoteVariable.ANDROID_ID, "");
    public string GetOAID() => getVariable(RemoteVariable.OAID, "");
    public string GetGAID() => getVariable(RemoteVariable.GAID, "");
    public string GetHeronId() => getVariable(RemoteVariable.HERON_ID, "");

    public string GetSharedParameter(string key, string defValue) => AskText("getSharedParameter", defValue, key, defValue);

    /// <summary>
    /// One member per entry in the map's order: absent becomes "", bools, floats and 32/64-bit integers stay typed,
    /// JSON objects nest, strings stay strings and anything else becomes its text.
    /// </summary>
    public static JsonObject Dict2JsonObject(IDictionary<string, object?> dict)
    {
        var result = new JsonObject();
        foreach (var (key, value) in dict)
        {
            result[key] = value switch
            {
                null => JsonValue.Create(""),
                bool or float or int or long or string or JsonObject => ToNode(value),
                _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
            };
        }
        return result;
    }

    /// <summary>The JSON text of a map; empty for an absent or empty map.</summary>
    public static string Dict2Json(IDictionary<string, object?>? dict) =>
        dict == null || dict.Count == 0 ? "" : Dict2JsonObject(dict).ToJsonString(HeronSDK.Compact);

    /// <summary>Event data as sent: its JSON value, or "" for empty data.</summary>
    private static object ParseData(string data) => string.IsNullOrWhiteSpace(data) ? "" : (object?)JsonNode.Parse(data) ?? "";

    protected override void OnCallback(string method, JsonObject obj)
    {
        if (method != ON_PUSH_EVENT) return;
        var message = new PushMessage { title = ArgText(obj, 0), content = ArgText(obj, 1) };
        if (message.title.Length == 0 && message.content.Length == 0) return;
        Raise(OnPushEventCallback, message, "push event");
    }
}
