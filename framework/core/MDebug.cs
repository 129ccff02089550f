using Engine;

namespace MapleKit;

/// <summary>
/// The framework's log. A text message with at least one argument is a composite format ("{0}", "{1}");
/// otherwise the message's text is logged as it is.
/// </summary>
public static class MDebug
{
    public static void Log(object? message, params object?[] args) => Engine.Log.Info(Format(message, args));

    public static void LogWarning(object? message, params object?[] args) => Engine.Log.Warning(Format(message, args));

    public static void LogError(object? message, params object?[] args) => Engine.Log.Error(Format(message, args));

    internal static string Format(object? message, object?[]? args)
    {
        var text = message?.ToString() ?? "Null";
        if (message is not string format || args == null || args.Length == 0) return text;
        try
        {
            return string.Format(format, args);
        }
        catch (FormatException)
        {
            // A broken format must not lose the line: keep the text and the arguments.
            return text + " " + string.Join(", ", args);
        }
    }
}
