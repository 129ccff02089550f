using Tarn.GameServer;

namespace Tarn.Server.Bench;

/// <summary>The bare and claim phases with <c>wrk</c> as the load: a warm-up, then the measured window.</summary>
internal static class WrkPhases
{
    public static async Task<PhaseResult> BareAsync(WrkLoad wrk, string url, int clients, BenchSettings settings)
    {
        await wrk.RunBareAsync(url, clients, settings.WarmUp);
        var run = await wrk.RunBareAsync(url, clients, settings.Duration);
        var result = new PhaseResult("bare Kestrel (wrk)", clients, run.Requests, run.Failed, run.PerSecond, run.P50, run.P99, 0);
        Console.WriteLine($"{result.Name} at {clients} connections: {run.PerSecond:F0}/s, p50 {run.P50:F2} ms, p99 {run.P99:F2} ms, {run.Failed} failed");
        return result;
    }

    /// <summary>
    /// Every instance gets its own wrk with its share of the connections, all at once. What wrk counts as answered is
    /// checked against the claims the ledger gained: every answered claim must be paid.
    /// </summary>
    public static async Task<(PhaseResult Result, long Acknowledged)> ClaimsAsync(
        WrkLoad wrk, IReadOnlyList<RunningGameServer> games, int clients, BenchSettings settings, Func<long, long, string> makeBody)
    {
        long acknowledged = 0;
        PhaseResult? measured = null;
        foreach (var window in (TimeSpan[])[settings.WarmUp, settings.Duration])
        {
            var before = await games[0].Store.ReadTotalsAsync(default);
            long bodies = (long)(settings.WrkRate * (window.TotalSeconds + 1) / games.Count);
            long at = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            var runs = await Task.WhenAll(games.Select((game, i) => wrk.RunClaimsAsync(game.Url + "/api/red_packet/add_progress",
                Math.Max(wrk.Threads, clients / games.Count), window, bodies, n => makeBody(n * games.Count + i, at))));
            var after = await games[0].Store.ReadTotalsAsync(default);
            long answered = runs.Sum(r => r.Requests), failed = runs.Sum(r => r.Failed);
            long paid = after.ClaimedTickets - before.ClaimedTickets;
            if (runs.Any(r => r.Repeated))
            {
                throw new InvalidOperationException("wrk sent more claims than were made: raise --wrk-rate");
            }
            acknowledged += answered - failed;
            measured = new PhaseResult("add_progress (wrk)", clients, answered, failed + Math.Max(0, answered - failed - paid),
                runs.Sum(r => r.PerSecond), runs.Max(r => r.P50), runs.Max(r => r.P99), 0);
        }
        Console.WriteLine($"{measured!.Name} at {clients} connections: {measured.PerSecond:F0}/s, p50 {measured.P50:F2} ms, p99 {measured.P99:F2} ms, "
            + $"{measured.Errors} failed or unpaid");
        return (measured, acknowledged);
    }
}
