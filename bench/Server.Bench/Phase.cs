/*
 * Drives a request delegate with a fixed number of concurrent workers, each sending its next
 * request only after the last one has finished. RunAsync puts two windows through RunWindowAsync:
 * the first is thrown away, the second is timed, its latencies kept and the allocation counter
 * read on both sides of it. The merged and sorted latencies then go to Percentile, and everything
 * ends up in one PhaseResult.
 */
using System.Diagnostics;

namespace Tarn.Server.Bench;

/// <summary>Runs one load phase: a warm-up, then a measured window, each bounded in time and in request count.</summary>
internal static class Phase
{
    /// <summary>Bytes are everything the process allocated in the measured window (load generator included), per request.</summary>
    public static async Task<PhaseResult> RunAsync(string name, int clients, BenchSettings settings, Func<int, Task<bool>> request)
    {
        // Passing no record keeps the warm-up's latencies out of the result. Its counters are
        // local to the call, so the measured window starts again with its full request budget.
        await RunWindowAsync(clients, settings.WarmUp, settings.MaxRequests, request, record: null);
        var latencies = new List<double>[clients];
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        var (done, errors) = await RunWindowAsync(clients, settings.Duration, settings.MaxRequests, request, latencies);
        // The rate uses the real elapsed time, since requests begun before the deadline are still
        // awaited and the window can outlast its set duration.
        var elapsed = clock.Elapsed.TotalSeconds;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        var result = new PhaseResult(name, clients, done, errors, done / elapsed, Percentile(all, 0.50), Percentile(all, 0.99),
            done == 0 ? 0 : (double)allocated / done);
        Console.WriteLine($"{name} at {clients} clients: {result.PerSecond:F0}/s, p99 {result.P99:F2} ms, {errors} errors, {result.BytesPerRequest:F0} B allocated a request");
        return result;
    }

    private static async Task<(long Done, long Errors)> RunWindowAsync(
        int clients, TimeSpan duration, long maxRequests, Func<int, Task<bool>> request, List<double>[]? record)
    {
        long started = 0, done = 0, errors = 0;
        var deadline = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var workers = Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
        {
            // Filled before the loop, so even a worker that sends nothing leaves an empty list and
            // the later merge meets no null slot.
            var mine = record is null ? null : record[worker] = new List<double>(4096);
            // The time is checked first, then a request number is claimed atomically, so the
            // workers together send no more than maxRequests.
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
                    // Transport failures and timeouts count as errors and still add a latency;
                    // another kind of exception ends the worker and surfaces at WhenAll.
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

    /// <summary>
    /// Nearest rank on values that must already be ascending: with 10 samples, 0.50 picks index 4
    /// and 0.99 picks index 9. An empty window gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}

internal sealed record PhaseResult(string Name, int Clients, long Requests, long Errors, double PerSecond, double P50, double P99, double BytesPerRequest);
