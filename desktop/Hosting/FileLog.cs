using System.Globalization;
using Engine;

namespace Tarn.Desktop.Hosting;

/// <summary>
/// Sends engine log lines to the console and to "tarn.log" in the state folder (the previous run's log is kept
/// as "tarn.log.1"), both readable by the user only, and keeps the last lines for a crash report. Safe to call
/// from any thread.
/// </summary>
internal sealed class FileLog : IDisposable
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>How many of the latest lines <see cref="RecentLines"/> keeps.</summary>
    public const int RecentLineCount = 60;

    private readonly object _gate = new();
    private readonly Queue<string> _recent = new();
    private readonly StreamWriter? _file;

    public FileLog(string folder)
    {
        try
        {
            AppPaths.EnsureDirectory(folder);
            Path = System.IO.Path.Combine(folder, "tarn.log");
            if (File.Exists(Path))
            {
                File.Move(Path, Path + ".1", overwrite: true);
                // Readable by the user only, like the saves: the kept log of an older build is made so too.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path + ".1", UserOnly);
            }
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
            _file = new StreamWriter(new FileStream(Path, options)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] No log file in '{folder}': {e.Message}");
        }
    }

    public string? Path { get; }

    public void Write(LogLevel level, string text)
    {
        var line = $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{level}] {text}";
        lock (_gate)
        {
            (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            _file?.WriteLine(line);
            if (_recent.Count == RecentLineCount) _recent.Dequeue();
            _recent.Enqueue(line);
        }
    }

    /// <summary>The latest lines logged, oldest first.</summary>
    public IReadOnlyList<string> RecentLines()
    {
        lock (_gate) return _recent.ToArray();
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}
