/*
 * Measures claim throughput in paired windows, one left alone and one with a background loop
 * fetching the metrics page, and prints the share of the median rate that the fetching costs.
 * RunAsync gives both windows the same client count and claim delegate, so scraping is the only
 * intended difference. The scraper lives for one window: it is started just before it, cancelled
 * just after it and then awaited for its tally.
 */
using System.Diagnostics;

namespace Tarn.Server.Bench;

/// <summary>
/// What watching costs: claim windows at the largest client count, alternately without and with /metrics scraped ten
/// times a second (a scrape in flight is never doubled), the median claim rate of each and the drop between them.
/// </summary>
internal static class MetricsScrape
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);

    public static async Task RunAsync(BenchSettings settings, string metricsUrl, Func<int, Task<bool>> claim)
    {
        int clients = settings.Clients.Max();
        var without = new List<double>();
        var with = new List<double>();
        var scrapes = new List<double>();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        for (int round = 0; round < settings.ScrapeRounds; round++)
        {
            without.Add((await Phase.RunAsync($"add_progress, round {round + 1}, not scraped", clients, settings, claim)).PerSecond);
            using var stop = new CancellationTokenSource();
            var scraper = ScrapeAsync(http, metricsUrl, stop.Token);
            with.Add((await Phase.RunAsync($"add_progress, round {round + 1}, /metrics at 10 Hz", clients, settings, claim)).PerSecond);
            // Cancel comes before the await because the scrape loop runs until its token fires;
            // awaited first, it would keep this round from ending.
            stop.Cancel();
            var (count, bytes, milliseconds) = await scraper;
            scrapes.Add(count);
            Console.WriteLine($"  {count} scrapes, {bytes / Math.Max(1, count)} B and {milliseconds / Math.Max(1, count):F2} ms each");
        }
        double plain = Median(without), scraped = Median(with);
        Console.WriteLine($"scraping /metrics at 10 Hz, {settings.ScrapeRounds} rounds at {clients} clients: claims {plain:F0}/s not scraped, "
            + $"{scraped:F0}/s scraped (medians): cost {(plain - scraped) / plain * 100:F1} % of the claim rate");
    }

    private static async Task<(int Count, long Bytes, double Milliseconds)> ScrapeAsync(HttpClient http, string url, CancellationToken stop)
    {
        int count = 0;
        long bytes = 0;
        double milliseconds = 0;
        using var ticks = new PeriodicTimer(Interval);
        try
        {
            // Ticks that pass during a slow scrape merge into one. With a 250 ms scrape begun at
            // 100 ms, the ticks at 200 and 300 ms give a single next scrape at about 350 ms.
            while (await ticks.WaitForNextTickAsync(stop))
            {
                long started = Stopwatch.GetTimestamp();
                var text = await http.GetByteArrayAsync(url, stop);
                // Time, bytes and count change only after a whole reply, so a scrape cancelled in
                // flight enters none of them and the averages stay consistent.
                milliseconds += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                bytes += text.Length;
                count++;
            }
        }
        catch (OperationCanceledException)
        {
        }
        return (count, bytes, milliseconds);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        // An even count averages the two middle values: 1, 2, 3, 10 gives (2 + 3) / 2 = 2.5. The
        // list must not be empty; the caller runs this only with at least one round.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
