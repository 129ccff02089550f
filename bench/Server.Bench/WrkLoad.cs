/*
 * Drives the external wrk tool and turns its text report into numbers. The constructor writes two
 * Lua scripts into a private temporary folder, and each run starts a wrk process with one of them.
 * A claim run first writes numbered body files that the script opens by thread id, and deletes
 * them afterwards. RunAsync does the process work for both kinds of run, and the regular
 * expressions pick the counts and latencies out of its output. Dispose removes the folder, so it
 * must come after the last run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tarn.Server.Bench;

/// <summary>
/// Load from <c>wrk</c> (a separate process, its own threads) instead of the in-process client. The bare endpoint gets
/// a fixed body; claims are built ahead of time, one file per wrk thread, since every envelope may be accepted only once.
/// </summary>
internal sealed partial class WrkLoad : IDisposable
{
    private const string BareScript = """
        wrk.method = "POST"
        wrk.body = "{}"
        wrk.headers["Content-Type"] = "application/json"
        """;

    // Each thread reads its own file of bodies; sending past its end would repeat envelopes, which the bench detects.
    private const string ClaimScript = """
        local counter = 0
        function setup(thread)
          thread:set("id", counter)
          counter = counter + 1
        end
        function init(args)
          bodies = {}
          n = 0
          for line in io.lines(args[1] .. id .. ".txt") do
            n = n + 1
            bodies[n] = line
          end
          i = 0
          wrk.method = "POST"
          wrk.headers["Content-Type"] = "application/json"
        end
        function request()
          i = i + 1
          if i > n then i = 1 end
          return wrk.format(nil, nil, nil, bodies[i])
        end
        """;

    /// <summary>
    /// The random name keeps two benches on the same machine from sharing or deleting each other's
    /// files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-wrk-" + Guid.NewGuid().ToString("N"));
    private readonly int _threads;

    public WrkLoad(int threads)
    {
        _threads = threads;
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "bare.lua"), BareScript);
        File.WriteAllText(Path.Combine(_folder, "claims.lua"), ClaimScript);
    }

    public int Threads => _threads;

    public Task<WrkResult> RunBareAsync(string url, int clients, TimeSpan duration) =>
        RunAsync(url, clients, duration, Path.Combine(_folder, "bare.lua"), null);

    /// <summary>Sends the bodies <paramref name="makeBody"/> gives for 0 … count−1, spread over the threads' files.</summary>
    public async Task<WrkResult> RunClaimsAsync(string url, int clients, TimeSpan duration, long count, Func<long, string> makeBody)
    {
        // The script builds its file name as prefix, thread id and ".txt", with ids counted from 0
        // in setup. The names written below must keep that form. A fresh prefix per call lets
        // several wrk processes run at once from one folder.
        var prefix = Path.Combine(_folder, "bodies-" + Guid.NewGuid().ToString("N") + "-");
        // Files are filled in parallel, so makeBody is called from several threads at once and has
        // to allow that.
        await Parallel.ForAsync(0, _threads, async (thread, _) =>
        {
            await using var file = new StreamWriter(prefix + thread + ".txt");
            // Striding by the thread count deals the numbers out without overlap: 10 bodies on 4
            // threads give 0, 4, 8 to the first file, 1, 5, 9 to the second, 2, 6 and 3, 7 to the
            // others.
            for (long n = thread; n < count; n += _threads)
            {
                // A JSON body's line breaks lie between its tokens (a string holds none raw), so they may become spaces.
                await file.WriteLineAsync(makeBody(n).ReplaceLineEndings(" "));
            }
        });
        try
        {
            var result = await RunAsync(url, clients, duration, Path.Combine(_folder, "claims.lua"), prefix);
            // The integer division rounds down to what every file is sure to hold: 10 bodies on 4
            // threads give 10 / 4 * 4 = 8, so the flag is set from the ninth request on.
            return result with { Repeated = result.Requests > count / _threads * _threads };
        }
        finally
        {
            // Runs even when wrk fails, so the body files of one window do not pile up beside
            // those of the next.
            for (int thread = 0; thread < _threads; thread++)
            {
                File.Delete(prefix + thread + ".txt");
            }
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private async Task<WrkResult> RunAsync(string url, int clients, TimeSpan duration, string script, string? bodies)
    {
        var start = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The duration is passed in whole seconds, rounded up: 1.5 becomes "2s". The caller makes
        // bodies for one second more than the window, which covers the rounding.
        foreach (var arg in (string[])["-t", _threads.ToString(CultureInfo.InvariantCulture), "-c", clients.ToString(CultureInfo.InvariantCulture),
                     "-d", ((int)Math.Ceiling(duration.TotalSeconds)).ToString(CultureInfo.InvariantCulture) + "s", "--latency", "-s", script, url])
        {
            start.ArgumentList.Add(arg);
        }
        // The double dash ends wrk's own options; what follows reaches the script's init function,
        // where args[1] is the file prefix.
        if (bodies is not null)
        {
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(bodies);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("wrk did not start");
        var output = await process.StandardOutput.ReadToEndAsync();
        var errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        // A report without a rate line counts as a failure even with exit code 0, since nothing
        // could be read from it.
        if (process.ExitCode != 0 || RequestsPerSecond().Match(output) is not { Success: true } rate)
        {
            throw new InvalidOperationException($"wrk failed ({process.ExitCode}): {output}{errors}");
        }
        var requests = long.Parse(Requests().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
        // Adds the four socket error counters and the bad status count. "connect 0, read 3, write
        // 0, timeout 12" with 7 bad responses gives 22; a line missing from the report adds 0.
        var failed = SocketErrors().Matches(output).Sum(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))
            + (Non2xx().Match(output) is { Success: true } non2xx ? long.Parse(non2xx.Groups[1].Value, CultureInfo.InvariantCulture) : 0);
        // Repeated is false here because only RunClaimsAsync knows how many bodies were made; it
        // sets the flag on a copy.
        return new WrkResult(requests, failed, double.Parse(rate.Groups[1].Value, CultureInfo.InvariantCulture),
            Latency(output, "50%"), Latency(output, "99%"), false);
    }

    private static double Latency(string output, string percentile)
    {
        // Anchored to a whole line, so the percentage must stand first and a time with its unit
        // last, as in "99% 1.50ms".
        var match = Regex.Match(output, @"^\s*" + Regex.Escape(percentile) + @"\s+([\d.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
        double value = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        // Everything is returned in milliseconds: 850us becomes 0.85 and 1.2s becomes 1200. The
        // last case can only be seconds, as the pattern admits no other unit.
        return match.Groups[2].Value switch { "us" => value / 1000, "ms" => value, _ => value * 1000 };
    }

    [GeneratedRegex(@"Requests/sec:\s+([\d.]+)")]
    private static partial Regex RequestsPerSecond();

    [GeneratedRegex(@"(\d+) requests in")]
    private static partial Regex Requests();

    /// <summary>
    /// Matches one counter at a time, which is why the caller sums over all matches instead of
    /// reading a single one.
    /// </summary>
    [GeneratedRegex(@"(?:connect|read|write|timeout) (\d+)")]
    private static partial Regex SocketErrors();

    [GeneratedRegex(@"Non-2xx or 3xx responses: (\d+)")]
    private static partial Regex Non2xx();
}

/// <param name="Repeated">More requests were sent than bodies were made, so some envelopes went twice.</param>
internal sealed record WrkResult(long Requests, long Failed, double PerSecond, double P50, double P99, bool Repeated);
