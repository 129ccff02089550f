namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Where engine and game log lines go: the current runtime's <see cref="Runtime.LogSink"/> when it has one, else the
/// process's default <see cref="Sink"/> (the host installs it; out of the box it writes to the console).
/// </summary>
public static class Log
{
    public static Action<LogLevel, string> Sink { get; set; } = (level, text) => Console.WriteLine($"[{level}] {text}");

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    private static void Write(LogLevel level, string text) => (Runtime.Current?.LogSink ?? Sink)(level, text);
}
