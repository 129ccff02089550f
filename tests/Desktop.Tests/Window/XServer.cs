using System.Diagnostics;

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

    // Window tests of one run may start at once; one at a time, each sees the lock file of the display before it.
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
        for (var number = 90 + Environment.ProcessId % 50; number < 250; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            var process = Process.Start(new ProcessStartInfo(xvfb, $":{number} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{number}";
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !process.HasExited && !File.Exists(socket)) Thread.Sleep(50);
            if (!process.HasExited && File.Exists(socket)) return new XServer($":{number}", process);
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
        unavailable = "Xvfb did not start on any display number";
        return null;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            if (!_xvfb.HasExited)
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
}
