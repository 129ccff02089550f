using System.Diagnostics;

namespace Desktop.Tests.Window;

/// <summary>
/// A window manager (Openbox) on a test's private X server, for what only a window manager grants, such as
/// fullscreen. Started only on a server the test started itself; stopped with the test.
/// </summary>
internal sealed class WindowManager : IDisposable
{
    private readonly Process _process;

    private WindowManager(Process process) => _process = process;

    /// <summary>Openbox on <paramref name="display"/>, once it manages windows; null with the reason when it cannot be had.</summary>
    public static WindowManager? Start(string display, string scratchFolder, out string? unavailable)
    {
        unavailable = null;
        var openbox = Tools.Find("openbox");
        if (openbox == null)
        {
            unavailable = "openbox is not installed (./test installs it when run as root, or apt-get install openbox)";
            return null;
        }
        // Openbox runs its start-up command once it has taken the screen: that file says it is ready.
        var ready = Path.Combine(scratchFolder, "openbox-ready");
        var info = new ProcessStartInfo(openbox) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add("--startup");
        info.ArgumentList.Add($"touch {ready}");
        info.Environment["DISPLAY"] = display;
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var manager = new WindowManager(process);
        for (var i = 0; i < 3000 && !File.Exists(ready) && !process.HasExited; i++) process.WaitForExit(10);
        if (File.Exists(ready)) return manager;
        manager.Dispose();
        unavailable = "openbox did not take the screen";
        return null;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
