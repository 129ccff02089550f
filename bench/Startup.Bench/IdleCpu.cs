using System.Diagnostics;
using System.Globalization;

namespace Tarn.Startup.Bench;

/// <summary>
/// CPU of a steady window: cores busy per second of wall time (user + system time of the process and all its
/// threads, from /proc/PID/stat), sampled over a window after a warm-up.
/// </summary>
internal static class IdleCpu
{
    private static readonly double TicksPerSecond = 100;

    /// <summary>Starts the process, waits for <paramref name="readyLine"/>, warms up, then measures; kills it after.</summary>
    public static (double Cores, List<string> Output) Measure(ProcessStartInfo info, string readyLine, TimeSpan warmUp, TimeSpan window)
    {
        using var process = new Process { StartInfo = info };
        using var ready = new ManualResetEventSlim();
        var output = new List<string>();
        DataReceivedEventHandler onLine = (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.Add(e.Data);
            if (e.Data.Contains(readyLine, StringComparison.Ordinal)) ready.Set();
        };
        process.OutputDataReceived += onLine;
        process.ErrorDataReceived += onLine;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!ready.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException($"{info.ArgumentList[0]} did not get to '{readyLine}'");
            Thread.Sleep(warmUp);
            var before = CpuTicks(process.Id);
            var watch = Stopwatch.StartNew();
            Thread.Sleep(window);
            var cores = (CpuTicks(process.Id) - before) / TicksPerSecond / watch.Elapsed.TotalSeconds;
            lock (output) return (cores, output.ToList());
        }
        finally
        {
            if (!process.HasExited) Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
            if (!process.WaitForExit(TimeSpan.FromSeconds(15))) process.Kill(true);
            process.WaitForExit();
        }
    }

    /// <summary>utime + stime of a process in clock ticks (fields 14 and 15, counted after the command name).</summary>
    private static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}
