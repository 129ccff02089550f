/*
 * Wraps the SDK's tool calls in typed methods, which pack their arguments, send them under a
 * method name and turn the text answer into a string, number, bool or list. Sending, parsing and
 * falling back to a default rest on helpers inherited from HeronModule. Calendar reports take a
 * second path: they arrive later in OnCallback, which passes them to the subscribers of
 * CalendarCallback.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Heron;

/// <summary>
/// The tool module: API-error reports, environment, channel, user id, payment apps and calendar reminders.
/// Without an SDK, or on a failure, commands do nothing and queries answer their defaults.
/// </summary>
public sealed class Common : HeronModule
{
    public const string ON_CALENDAR_CALLBACK = "OnCalendarCallback";

    public Common(HeronSDK heronSDK)
        : base(heronSDK, HeronSDK.ModuleName.MODULE_TOOL, "tool")
    {
    }

    /// <summary>Raised with (success, text) when the SDK reports on a calendar reminder.</summary>
    public event EventHandler<(bool, string)>? CalendarCallback;

    /// <summary>Logs the failed exchange and reports it to the SDK; the response body is not sent.</summary>
    public void AddApiError(string url, string method, string body, string? response_body, string erroMsg, long responseCode)
    {
        // The log line holds the address, error and code but neither body; the call below does
        // send the request body. The response code goes at index 4, where the desktop channel
        // reads it.
        LogApiError(url, erroMsg, responseCode);
        Call("addApiError", url, method, body, erroMsg, responseCode);
    }

    internal static void LogApiError(string url, string? erroMsg, long responseCode) =>
        Log.Info("AddApiError : " + url + " : " + erroMsg + " code : " + responseCode.ToString(CultureInfo.InvariantCulture));

    public string GetEnvironmentVariable(string key) => AskText("GetEnvironmentVariable", "", key);

    /// <summary>
    /// "R" with the invariant culture gives text that reads back as the same double, with a point
    /// as decimal separator whatever the machine's locale.
    /// </summary>
    public void SyncServerTime(double time) => Call("SyncServerTime", time.ToString("R", CultureInfo.InvariantCulture));

    public string getChannel() => AskText("getChannel", "");

    /// <summary>The payment platform, or −1 without an answer.</summary>
    public int getPayPlatform() => Guard("getPayPlatform", -1, () =>
    {
        var answer = Send("getPayPlatform");
        // An empty answer is caught here and never reaches ParseInt; the -1 given to Guard covers
        // a failed send or parse.
        return string.IsNullOrEmpty(answer) ? -1 : ParseInt(answer);
    });

    public string isInstallApp(InstallType type) => AskText("isInstallApp", "false", (int)type);

    public bool isInstallAliPay() => IsInstalled(InstallType.ALI_PAY);

    public bool isInstallWechat() => IsInstalled(InstallType.WECHAT);

    /// <summary>
    /// Asks the same SDK method as isInstallApp but parses the answer. False also stands for a
    /// failure, so it doesn't prove that the app is missing.
    /// </summary>
    private bool IsInstalled(InstallType type) => Guard("isInstallApp", false, () => ParseBool(Send("isInstallApp", (int)type)));

    public string GetUserId() => AskText("getUserId", "");

    public void SetUserId(string userId) => Call("setUserId", userId);

    /// <summary>Adds reminders; the SDK's count, or −1.</summary>
    public int AddCalendarEvent(IReadOnlyList<CalendarEventData> eventData) => Guard("AddCalendarEvent", -1, () =>
    {
        var events = new JsonArray();
        foreach (var e in eventData)
        {
            // The argument order is what the receiver goes by: title at 0, start at 2 and end at 3
            // are the positions the desktop channel reads, so reordering these would mix up the
            // values.
            events.Add(AppendParams(new JsonObject(), e.title, e.content, e.startTime, e.endTime, e.eventCount, e.spaceTime, e.preAlertTime));
        }
        return ParseInt(Send("AddCalendarEvent", events));
    });

    /// <summary>
    /// Wraps the values in a list of one and takes the path above, so the result is likewise a
    /// count or -1.
    /// </summary>
    public int AddCalendarEvent(string title, string content, long startTime, long endTime, int eventCount, long spaceTime, int preAlertTime) =>
        AddCalendarEvent([new CalendarEventData
        {
            title = title,
            content = content,
            startTime = startTime,
            endTime = endTime,
            eventCount = eventCount,
            spaceTime = spaceTime,
            preAlertTime = preAlertTime,
        }]);

    /// <summary>
    /// Only the title identifies the reminder; the desktop channel removes all entries that share
    /// it.
    /// </summary>
    public bool DeleteCalendarEvent(string title) => AskBool("DeleteCalendarEvent", title);

    public bool HasCalendarEvent(string title, string content, long st, long et) => AskBool("hasCalendarEvent", title, content, st, et);

    /// <summary>The SDK's reminders with this title, or null without an answer.</summary>
    public List<CalendarEvent>? GetCalendarEvents(string title) => Guard<List<CalendarEvent>?>("getCalendarEvents", null, () =>
    {
        var answer = Send("getCalendarEvents", title);
        // Null says that no answer came, whereas an empty list says that the SDK answered and has
        // no reminder with this title.
        if (answer == null) return null;
        var events = JsonNode.Parse(answer) as JsonArray ?? throw new JsonException("The calendar events are not a JSON array.");
        var result = new List<CalendarEvent>();
        foreach (var item in events)
        {
            // One malformed item gives up the whole list: the exception ends in Guard, which
            // answers null, so callers don't get a partial result.
            if (item is not JsonObject e) throw new JsonException("A calendar event is not a JSON object.");
            result.Add(new CalendarEvent(e["title"]?.GetValue<string>() ?? "", ReadLong(e["st"]), ReadLong(e["et"])));
        }
        return result;
    });

    /// <summary>
    /// Reads a whole number directly as a long, which keeps all its digits. Other numbers go
    /// through ReadNumber and lose their fraction in the cast, so 1500.5 becomes 1500.
    /// </summary>
    private static long ReadLong(JsonNode? node) => node is JsonValue v && v.TryGetValue<long>(out var l) ? l : (long)ReadNumber(node, "calendar time");

    protected override void OnCallback(string method, JsonObject obj)
    {
        if (method != ON_CALENDAR_CALLBACK) return;
        // Read once into a local, so that a handler unsubscribing on another thread can't turn it
        // null between the check and the use.
        var handlers = CalendarCallback;
        if (handlers == null) return;
        var args = (ArgBool(obj, 0), ArgText(obj, 1));
        // Handlers are called one by one because invoking the combined delegate would stop at the
        // first exception and leave the later subscribers uncalled.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((EventHandler<(bool, string)>)handler)(this, args);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Heron calendar handler failed");
            }
        }
    }
}
