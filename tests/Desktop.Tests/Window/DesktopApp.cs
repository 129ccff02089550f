using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Tests.Window;

/// <summary>A running Tarn.Desktop (the build beside the tests), its log lines, and a clean stop by SIGTERM.</summary>
internal sealed class DesktopApp : IDisposable
{
    private const int Sigterm = 15;
    private const int Sigkill = 9;

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    private DesktopApp(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Log => string.Join('\n', _lines);

    /// <summary>The lines logged so far that contain <paramref name="text"/>.</summary>
    public List<string> LinesWith(string text) => _lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();

    public bool HasExited => _process.HasExited;

    public static DesktopApp Start(string dataDir, IDictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarn.Desktop.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["TARN_DATA_DIR"] = dataDir;
        foreach (var (k, v) in environment) info.Environment[k] = v;
        return new DesktopApp(Process.Start(info)!);
    }

    /// <summary>
    /// Starts a published executable with only <paramref name="environment"/> as its environment (nothing of the
    /// test's, so no .NET SDK on PATH and no DOTNET_ROOT).
    /// </summary>
    public static DesktopApp StartExecutable(string executable, string workingDirectory, IDictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Clear();
        foreach (var (k, v) in environment) info.Environment[k] = v;
        return new DesktopApp(Process.Start(info)!);
    }

    /// <summary>Runs the desktop to completion (for runs that exit by themselves) and returns its exit code.</summary>
    public static (int ExitCode, string Log) Run(string dataDir, IDictionary<string, string> environment, params string[] args)
    {
        using var app = Start(dataDir, environment, args);
        if (!app._process.WaitForExit(120_000)) throw new TimeoutException($"Tarn.Desktop did not exit:\n{app.Log}");
        app._process.WaitForExit();
        return (app._process.ExitCode, app.Log);
    }

    public void WaitForLine(string text, TimeSpan timeout)
    {
        if (!TryWaitForLine(text, timeout)) throw new TimeoutException($"No '{text}' from Tarn.Desktop within {timeout}:\n{Log}");
    }

    /// <summary>As <see cref="WaitForLine"/>, answering false instead of failing when the time is up.</summary>
    public bool TryWaitForLine(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (_process.HasExited) throw new InvalidOperationException($"Tarn.Desktop exited ({_process.ExitCode}) before '{text}':\n{Log}");
            if (DateTime.UtcNow >= deadline) return false;
            Thread.Sleep(50);
        }
    }

    /// <summary>How many log lines so far contain <paramref name="text"/>.</summary>
    public int Count(string text) => _lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until <paramref name="count"/> log lines contain <paramref name="text"/>; fails after <paramref name="timeout"/>.</summary>
    public void WaitForCount(string text, int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Count(text) < count)
        {
            if (_process.HasExited) throw new InvalidOperationException($"Tarn.Desktop exited ({_process.ExitCode}) before {count} × '{text}':\n{Log}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Fewer than {count} × '{text}' from Tarn.Desktop within {timeout}:\n{Log}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Asks the desktop to finish as the window manager would (SIGTERM) and returns its exit code.</summary>
    public int Stop()
    {
        if (kill(_process.Id, Sigterm) != 0) throw new InvalidOperationException("kill(SIGTERM) failed");
        if (!_process.WaitForExit(30_000)) throw new TimeoutException($"Tarn.Desktop ignored SIGTERM:\n{Log}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Kills the desktop as a crash or the system would (SIGKILL: no handler runs) and waits until it is gone.</summary>
    public void Kill()
    {
        if (!_process.HasExited && kill(_process.Id, Sigkill) != 0 && !_process.HasExited) throw new InvalidOperationException("kill(SIGKILL) failed");
        if (!_process.WaitForExit(30_000)) throw new TimeoutException("Tarn.Desktop survived SIGKILL");
        _process.WaitForExit();
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        return Tools.Find("dotnet") ?? "dotnet";
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
