/*
 * Condenses the player-days of a run into one row per profile, for summary.csv and the README's
 * table. The public Of groups the days by profile, the private one computes a group's figures, and
 * Values lays them out in the order of Columns. TierYuan, Tiers and the tier columns share one
 * order and are matched by position. NaN and infinity mean that there is nothing to divide by, and
 * Values writes them as empty cells.
 */
using System.Globalization;
using Tarn.GameServer;

namespace Tarn.EconomySim;

/// <summary>One row of summary.csv: a profile's means over its player-days, and the days its players took to each withdrawal tier.</summary>
public sealed record Summary(string Profile, int Players, int PlayerDays, int FailedPlayers, double MinutesPerDay, double YuanPerDay,
    double MedianYuanPerDay, double ApprovedYuanPerDay, double TicketsPerDay, double VideosPerDay, double VideosPerYuan, double FinalLevel, double RefusalsPerDay,
    IReadOnlyList<(double Mean, int Reached)> Tiers)
{
    /// <summary>The withdrawal tiers: the ticket offers' amounts in yuan.</summary>
    public static readonly double[] TierYuan = Catalogue.TicketOffers.Select(o => double.Parse(o.AmountText, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Has to stay below TierYuan, which it reads while the static fields initialise. Each tier
    /// adds two columns, the count before the mean, as in Values.
    /// </summary>
    public static readonly string[] Columns =
    [
        "profile", "players", "player_days", "failed_players", "minutes_per_day", "yuan_per_player_day", "median_yuan_per_player_day",
        "approved_yuan_per_player_day",
        "tickets_earned_per_player_day", "rewarded_videos_per_player_day", "rewarded_videos_per_yuan", "level_after_last_day", "pace_refusals_per_player_day",
        .. TierYuan.SelectMany(t => new[] { $"players_reaching_{Tier(t)}_yuan", $"mean_days_to_{Tier(t)}_yuan" }),
    ];

    private static string Tier(double yuan) => yuan.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Groups are never empty, so the averages, divisions and median below always have a day to
    /// work on. A profile without a single played day gets no row.
    /// </summary>
    public static IReadOnlyList<Summary> Of(IReadOnlyList<PlayerDay> days, IReadOnlyList<PlayerFailure> failures) =>
        days.GroupBy(d => d.Profile).OrderBy(g => g.Key).Select(g => Of(g.Key, g.ToList(), failures)).ToList();

    private static Summary Of(string profile, List<PlayerDay> days, IReadOnlyList<PlayerFailure> failures)
    {
        var players = days.GroupBy(d => d.Player).ToList();
        var yuan = days.Sum(d => d.YuanWithdrawn);
        var videos = days.Sum(d => d.RewardedVideos);
        var tiers = TierYuan.Select(tier =>
        {
            // Takes each player's first day with a single withdrawal as large as the tier; smaller
            // ones do not add up to it. The 1e-9 absorbs floating-point error, and OfType drops
            // the players who never got there.
            var reached = players.Select(p => p.OrderBy(d => d.Day).FirstOrDefault(d => d.LargestWithdrawalYuan >= tier - 1e-9)).OfType<PlayerDay>().ToList();
            // The mean covers only players who reached the tier: with two arriving on days 3 and 5
            // and a third never, it is 4 with a count of 2.
            return (reached.Count > 0 ? reached.Average(d => d.Day + 1.0) : double.NaN, reached.Count);
        }).ToList();
        // A failed player is counted only with at least one played day in this profile. Most means
        // weigh every player-day alike, but the final level is averaged per player, from the last
        // day each one played. Videos per yuan divides the totals, so days without a withdrawal
        // still count their videos.
        return new Summary(profile, players.Count, days.Count, failures.Count(f => players.Any(p => p.Key == f.Player)),
            days.Average(d => d.MinutesPlayed), yuan / days.Count, Median(days.Select(d => d.YuanWithdrawn)),
            days.Average(d => d.YuanApproved), days.Average(d => d.TicketsEarned),
            videos / (double)days.Count, yuan > 0 ? videos / yuan : double.PositiveInfinity,
            players.Average(p => p.MaxBy(d => d.Day)!.LevelReached), days.Average(d => d.PaceRefusals), tiers);
    }

    /// <summary>
    /// Needs at least one value. An even count averages the middle two: 1, 2, 4, 10 gives 3.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    public object[] Values() =>
    [
        Profile, Players, PlayerDays, FailedPlayers, R(MinutesPerDay), R(YuanPerDay), R(MedianYuanPerDay), R(ApprovedYuanPerDay), R(TicketsPerDay), R(VideosPerDay),
        double.IsFinite(VideosPerYuan) ? R(VideosPerYuan) : "", R(FinalLevel), R(RefusalsPerDay),
        .. Tiers.SelectMany(t => new object[] { t.Reached, double.IsNaN(t.Mean) ? "" : R(t.Mean) }),
    ];

    private static double R(double value) => Math.Round(value, 3);
}
