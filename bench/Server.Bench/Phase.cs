using System.Diagnostics;

namespace Tarn.Server.Bench;

/// <summary>Runs one load phase: a warm-up, then a measured window, each bounded in time and in request count.</summary>
internal static class Phase
{
    public static async Task<PhaseResult> RunAsync(string name, int clients, BenchSettings settings, Func<int, Task<bool>> request)
    {
        await RunWindowAsync(clients, settings.WarmUp, settings.MaxRequests, request, record: null);
        var latencies = new List<double>[clients];
        var clock = Stopwatch.StartNew();
        var (done, errors) = await RunWindowAsync(clients, settings.Duration, settings.MaxRequests, request, latencies);
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        var result = new PhaseResult(name, clients, done, errors, done / elapsed, Percentile(all, 0.50), Percentile(all, 0.99));
        Console.WriteLine($"{name} at {clients} clients: {result.PerSecond:F0}/s, p99 {result.P99:F2} ms, {errors} errors");
        return result;
    }

    private static async Task<(long Done, long Errors)> RunWindowAsync(
        int clients, TimeSpan duration, long maxRequests, Func<int, Task<bool>> request, List<double>[]? record)
    {
        long started = 0, done = 0, errors = 0;
        var deadline = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var workers = Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
        {
            var mine = record is null ? null : record[worker] = new List<double>(4096);
            while (Stopwatch.GetTimestamp() < deadline && Interlocked.Increment(ref started) <= maxRequests)
            {
                long begin = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    ok = await request(worker);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                {
                    ok = false;
                }
                mine?.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
                Interlocked.Increment(ref done);
                if (!ok)
                {
                    Interlocked.Increment(ref errors);
                }
            }
        }));
        await Task.WhenAll(workers);
        return (done, errors);
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}

internal sealed record PhaseResult(string Name, int Clients, long Requests, long Errors, double PerSecond, double P50, double P99);

internal sealed record BenchSettings(int[] Clients, TimeSpan Duration, TimeSpan WarmUp, long MaxRequests, string Synchronous)
{
    public static BenchSettings Parse(string[] args)
    {
        int[] clients = [64, 512];
        double seconds = 10, warmUp = 2;
        long max = 2_000_000;
        string sync = "FULL";
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--clients": clients = args[i + 1].Split(',').Select(int.Parse).ToArray(); break;
                case "--seconds": seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--max-requests": max = long.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--sync": sync = args[i + 1].ToUpperInvariant(); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return new BenchSettings(clients, TimeSpan.FromSeconds(Math.Min(seconds, 60)), TimeSpan.FromSeconds(warmUp), max, sync);
    }
}
