/*
 * Locates command-line tools on the search path and runs them to completion. A tool that is not
 * found yields null, leaving the caller to skip or fail. A timeout or non-zero exit becomes an
 * exception, so any returned text comes from a run that exited with 0.
 */
using System.Diagnostics;

namespace Desktop.Tests.Window;

/// <summary>Finding and running the command-line tools the window test drives.</summary>
internal static class Tools
{
    public static string? Find(string name)
    {
        // The first directory holding the name wins; the fallback list applies only when PATH is
        // unset.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Runs a tool to completion and returns its standard output; a non-zero exit fails the test.</summary>
    public static string Run(string tool, IEnumerable<string> args, IDictionary<string, string>? environment = null, int timeoutMs = 15000)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null)
        {
            foreach (var (k, v) in environment) info.Environment[k] = v;
        }
        using var process = Process.Start(info)!;
        // Both pipes are drained while the tool runs; otherwise a full one would block it until
        // the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill();
            throw new TimeoutException($"{tool} {string.Join(' ', info.ArgumentList)} did not finish in {timeoutMs} ms");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} {string.Join(' ', info.ArgumentList)} exited {process.ExitCode}: {stderr.Result}");
        return stdout.Result;
    }
}
