/*
 * Answers the stats calls of the desktop channel without a back end: events go to the log, and
 * queries get a fixed answer or the caller's own default. Nothing is kept between calls. A name
 * that is neither listed nor starts with "log" yields null, which OnGameCall logs as unanswered.
 */
using System.Text.Json.Nodes;
using Engine;

namespace Heron;

public sealed partial class DesktopHeronChannel
{
    private string? Stats(string method, JsonObject call)
    {
        switch (method)
        {
            case "logEvent":
            case "logAFEvent":
            case "logUMEvent":
            case "logGADesignEvent":
                Log.Info(LogPrefix + "stats: " + method + " " + Param(call, 0) + " " + LogRedaction.RedactJson(ParamNode(call, 1)));
                return "";
            case "logAsCashOutUser":
            case "logAttrEvent":
                Log.Info(LogPrefix + "stats: " + method);
                return "";
            case "getUserGroup":
                return "default";
            case "getRemoteConfig":
                // Parameter 1 is the caller's default; without it, Param gives an empty string.
                return Param(call, 1);
            case "getVariable":
            case "getSharedParameter":
                return Param(call, 1);
            default:
                // In-app events go under a method name of the game's choice.
                if (!method.StartsWith("log", StringComparison.Ordinal)) return null;
                Log.Info(LogPrefix + "stats: " + method + " " + Param(call, 0));
                return "";
        }
    }
}
