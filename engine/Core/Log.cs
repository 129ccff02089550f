namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where engine and game log lines go. The host installs a sink; the default writes to the console.</summary>
public static class Log
{
    public static Action<LogLevel, string> Sink { get; set; } = (level, text) => Console.WriteLine($"[{level}] {text}");

    public static void Info(string text) => Sink(LogLevel.Info, text);
    public static void Warning(string text) => Sink(LogLevel.Warning, text);
    public static void Error(string text) => Sink(LogLevel.Error, text);
    public static void Exception(Exception e, string context) => Sink(LogLevel.Error, $"{context}: {e}");
}
