/*
 * Turns the command line into one immutable settings record that the phases read. Parse starts
 * from defaults, overwrites them with the option and value pairs it finds, then checks the
 * instance count and clamps several numbers to bounds that keep a run finite.
 */
using System.Globalization;

namespace Tarn.Server.Bench;

/// <param name="ScrapeRounds">Rounds of claims without and with /metrics scraped ten times a second, after the rest.</param>
/// <param name="Postgres">A URI to a PostgreSQL maintenance database; the bench makes its own database there and drops it.</param>
internal sealed record BenchSettings(
    int[] Clients, TimeSpan Duration, TimeSpan WarmUp, long MaxRequests, string Synchronous, string? Postgres, int Instances, int Accounts,
    int WrkThreads, long WrkRate, int ScrapeRounds = 0)
{
    public static BenchSettings Parse(string[] args)
    {
        int[] clients = [64, 512];
        double seconds = 10, warmUp = 2;
        long max = 2_000_000;
        string sync = "FULL";
        string? postgres = null;
        int instances = 1, accounts = 0, wrkThreads = 0, scrapeRounds = 0;
        long wrkRate = 150_000;
        // Steps over pairs, with the option at i and its value at i + 1; the condition keeps the
        // value's index in range.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--clients": clients = args[i + 1].Split(',').Select(int.Parse).ToArray(); break;
                case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--max-requests": max = long.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--sync": sync = args[i + 1].ToUpperInvariant(); break;
                case "--postgres": postgres = args[i + 1]; break;
                case "--instances": instances = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--accounts": accounts = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--scrape-rounds": scrapeRounds = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 0, 20); break;
                case "--wrk": wrkThreads = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--wrk-rate": wrkRate = long.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // Checked after the loop because options may come in any order: --instances 2 is valid
        // whether --postgres stands before or after it.
        if (instances is < 1 or > 8 || (instances > 1 && postgres is null))
        {
            throw new ArgumentException("--instances takes 1 to 8, and more than one needs --postgres");
        }
        // Zero stands for "not given" and yields one account per client at the largest count:
        // 64,512 gives 512 accounts.
        accounts = Math.Clamp(accounts == 0 ? clients.Max() : accounts, 1, 1_000_000);
        // The measured window is capped at 60 seconds, while the warm-up has no option and stays
        // at 2. Zero wrk threads selects the in-process client.
        return new BenchSettings(clients, TimeSpan.FromSeconds(Math.Min(seconds, 60)), TimeSpan.FromSeconds(warmUp), max, sync,
            postgres, instances, accounts, Math.Clamp(wrkThreads, 0, 64), Math.Clamp(wrkRate, 1_000, 2_000_000), scrapeRounds);
    }
}
