using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Tests.Window;

/// <summary>
/// The X display the window test draws on: the one in DISPLAY when set, otherwise a private Xvfb server started
/// for the test and stopped with it. Reports why no display can be had (no Xvfb installed) instead of failing.
/// </summary>
internal sealed class XServer : IDisposable
{
    private readonly Process? _xvfb;

    private XServer(string display, Process? xvfb)
    {
        Display = display;
        _xvfb = xvfb;
    }

    public string Display { get; }

    /// <summary>Whether the test started this server itself (and so may put a window manager on it).</summary>
    public bool IsPrivate => _xvfb != null;

    // Window tests of one run may start at once; their servers start one at a time.
    private static readonly object StartLock = new();

    /// <summary>A display, or null with the reason in <paramref name="unavailable"/>.</summary>
    public static XServer? Acquire(out string? unavailable)
    {
        lock (StartLock) return AcquireOne(out unavailable);
    }

    private static XServer? AcquireOne(out string? unavailable)
    {
        unavailable = null;
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new XServer(existing, null);
        var xvfb = Tools.Find("Xvfb");
        if (xvfb == null)
        {
            unavailable = "DISPLAY is not set and Xvfb is not installed (./test installs it when run as root, or apt-get install xvfb)";
            return null;
        }
        // Xvfb picks a free display itself and writes its number once it accepts clients; it also takes over the
        // lock files that servers killed earlier left behind.
        var process = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var number = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data)) number.TrySetResult(e.Data.Trim());
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (number.Task.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(number.Task.Result, out var display) && !process.HasExited)
            return new XServer($":{display}", process);
        if (!process.HasExited) process.Kill();
        process.Dispose();
        unavailable = "Xvfb did not start (no display number within 30 s)";
        return null;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            // SIGTERM lets Xvfb remove its lock file and socket; SIGKILL only when it does not go.
            if (!_xvfb.HasExited && (kill(_xvfb.Id, Sigterm) != 0 || !_xvfb.WaitForExit(5000)) && !_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        finally
        {
            _xvfb.Dispose();
        }
    }

    private const int Sigterm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
