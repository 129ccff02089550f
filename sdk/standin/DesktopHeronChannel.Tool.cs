/*
 * Answers the tool calls of the desktop channel from its options and from two things held in
 * memory, the user id and a list of calendar entries, both guarded by _toolGate. Tool picks the
 * answer by method name and returns null for an unknown one. Adding calendar entries also
 * schedules a callback; the other calls answer by their return value alone.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

namespace Heron;

public sealed partial class DesktopHeronChannel
{
    private readonly object _toolGate = new();
    private readonly List<(string Title, long Start, long End)> _calendar = new();
    private string? _userId;

    private string? Tool(string method, JsonObject call)
    {
        switch (method)
        {
            case "addApiError":
                Log.Info(LogPrefix + "tool: API error reported for " + Param(call, 0) + " code " + Param(call, 4));
                return "";
            case "GetEnvironmentVariable":
                // The process environment holds the game's keys; the stand-in never hands it out.
                return "";
            case "SyncServerTime":
                return "";
            case "getChannel":
                return _options.Channel;
            case "getPayPlatform":
                return ((int)InstallType.WECHAT).ToString(CultureInfo.InvariantCulture);
            case "isInstallApp":
                // The type arrives as a JSON number, which Param turns into its text, so the
                // comparison is between two texts.
                return Answer(Param(call, 0) == ((int)InstallType.WECHAT).ToString(CultureInfo.InvariantCulture));
            case "getUserId":
                // The default is worked out at the first query and then kept. An empty id set by
                // the game stays too, since only null brings in the default.
                lock (_toolGate) return _userId ??= DefaultUserId();
            case "setUserId":
                lock (_toolGate) _userId = Param(call, 0);
                return "";
            case "AddCalendarEvent":
                return AddCalendarEvents(ParamNode(call, 0) as JsonArray);
            case "DeleteCalendarEvent":
                lock (_toolGate) return Answer(_calendar.RemoveAll(e => e.Title == Param(call, 0)) > 0);
            case "hasCalendarEvent":
                lock (_toolGate) return Answer(_calendar.Any(e => e.Title == Param(call, 0)));
            case "getCalendarEvents":
                return CalendarEvents(Param(call, 0));
            default:
                return null;
        }
    }

    /// <summary>
    /// The option comes first; the device id serves when the option is absent or returns null.
    /// </summary>
    private string DefaultUserId() => _options.UserId?.Invoke() ?? Runtime.Require.Service<DeviceInfo>().DeviceId;

    private string AddCalendarEvents(JsonArray? events)
    {
        // -1 means the parameter was no array; an array without a usable item gives 0.
        if (events == null) return "-1";
        var added = 0;
        lock (_toolGate)
        {
            foreach (var item in events)
            {
                if (item is not JsonObject e) continue;
                // Indexes 0, 2 and 3 are the title, start and end, in the order
                // Common.AddCalendarEvent passes them; the other values are not kept.
                _calendar.Add((Param(e, 0), Number(ParamNode(e, 2)), Number(ParamNode(e, 3))));
                added++;
            }
        }
        // Even with no delay the listener is called from the callback thread, not inside this
        // call, and _toolGate has been released by now.
        CallBack(TimeSpan.Zero, HeronSDK.ModuleName.MODULE_TOOL, Common.ON_CALENDAR_CALLBACK, added > 0, added > 0 ? "added" : "nothing added");
        return added.ToString(CultureInfo.InvariantCulture);
    }

    private string CalendarEvents(string title)
    {
        var result = new JsonArray();
        lock (_toolGate)
        {
            foreach (var e in _calendar.Where(e => e.Title == title)) result.Add(new JsonObject { ["title"] = e.Title, ["st"] = e.Start, ["et"] = e.End });
        }
        return result.ToJsonString(HeronSDK.Compact);
    }

    /// <summary>
    /// A missing or non-integer time reads as 0, so the entry is still added.
    /// </summary>
    private static long Number(JsonNode? node) => node is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0;
}
