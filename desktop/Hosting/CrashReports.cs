using System.Globalization;
using System.Reflection;
using System.Text;
using Engine;

namespace Tarn.Desktop.Hosting;

/// <summary>
/// Writes one report file into the state folder for every failure nothing else handled: an exception that ends
/// the game's start or its frame loop, one thrown on a worker thread (the process is ending then), and a failed
/// task nobody awaited. A report holds the version, the time, where it happened, the exception with its stack and
/// the last log lines (the log never holds secrets); it is user-only, and its path is logged and printed.
/// </summary>
internal sealed class CrashReports
{
    public const string FilePrefix = "crash-";

    private readonly string _folder;
    private readonly Func<IReadOnlyList<string>> _recentLog;
    private readonly HashSet<Exception> _reported = new(ReferenceEqualityComparer.Instance);
    private int _sequence;

    public CrashReports(string folder, Func<IReadOnlyList<string>> recentLog)
    {
        _folder = folder;
        _recentLog = recentLog;
    }

    public static string Version =>
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? Assembly.GetEntryAssembly()?.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>Reports exceptions of worker threads and unobserved tasks for the rest of the process.</summary>
    public void Install()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Write(ex, $"thread '{Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture)}'");
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Write(e.Exception, "a task nobody awaited");
            e.SetObserved();
        };
    }

    /// <summary>Writes the report of <paramref name="exception"/> once (a second call for the same one does nothing); answers its path.</summary>
    public string? Write(Exception exception, string where)
    {
        DateTimeOffset now;
        int sequence;
        lock (_reported)
        {
            if (!_reported.Add(exception)) return null;
            now = DateTimeOffset.UtcNow;
            sequence = ++_sequence;
        }
        var name = $"{FilePrefix}{now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}-{Environment.ProcessId}-{sequence}.txt";
        var path = Path.Combine(_folder, name);
        try
        {
            AppPaths.EnsureDirectory(_folder);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new StreamWriter(new FileStream(path, options), new UTF8Encoding(false))) file.Write(Text(exception, where, now));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tarn.Desktop failed ({exception.GetType().Name}) and could not write a crash report in '{_folder}': {e.Message}");
            return null;
        }
        Log.Error($"Tarn.Desktop failed in {where} ({exception.GetType().Name}: {exception.Message}); crash report written: {path}");
        return path;
    }

    private string Text(Exception exception, string where, DateTimeOffset now)
    {
        var text = new StringBuilder();
        text.AppendLine("Tarn crash report");
        text.AppendLine(CultureInfo.InvariantCulture, $"Version: {Version}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Time: {now:O}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Where: {where}");
        text.AppendLine(CultureInfo.InvariantCulture, $"System: {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}");
        text.AppendLine();
        text.AppendLine(exception.ToString());
        text.AppendLine();
        text.AppendLine("Last log lines:");
        foreach (var line in _recentLog()) text.AppendLine(line);
        return text.ToString();
    }
}
