/*
 * Writes a finished run into its output folder: one CSV of player-days, one of levels, one of
 * means per profile, the plots, and a README that shows them. Write is the entry point, and it
 * builds the summary rows and the plot list before calling WriteReadme, which puts both into its
 * text. Rows come out in the order the caller passes them, as nothing is sorted here. Column names
 * and row values are matched by position alone, so a change to one of the column arrays needs the
 * same change in the row built for it.
 */
using System.Globalization;
using System.Text;
using GameRedPack;

namespace Tarn.EconomySim;

/// <summary>Writes players.csv, levels.csv, summary.csv, the plots and README.md into the run's folder.</summary>
public static class ReportFiles
{
    /// <summary>
    /// WriteReadme spells these three file names out in its text, so a rename here has to be
    /// repeated there.
    /// </summary>
    public const string PlayersFile = "players.csv";
    public const string LevelsFile = "levels.csv";
    public const string SummaryFile = "summary.csv";

    /// <summary>The red-packet kinds a player can claim, in the order of their columns.</summary>
    public static readonly RedPackType[] Kinds = Enum.GetValues<RedPackType>().Where(k => k != RedPackType.None).ToArray();

    /// <summary>
    /// Static fields are initialised in textual order, so this array has to stay below Kinds, which
    /// it expands into one column per kind.
    /// </summary>
    public static readonly string[] PlayerColumns =
    [
        "player", "profile", "day", "minutes_played", "level_reached", "tickets_earned", "tickets_withdrawn", "yuan_withdrawn",
        "yuan_approved", "yuan_awaiting_review", "largest_withdrawal_yuan", "rewarded_videos", .. Kinds.Select(k => "red_packets_" + k.ToString().ToLowerInvariant()), "pace_refusals", "earn_factor",
    ];

    /// <summary>The levels the difficulty curve shows.</summary>
    public const int CurveLevels = 60;

    /// <summary>
    /// The last two columns are flags, written as 1 or 0.
    /// </summary>
    public static readonly string[] LevelColumns = ["player", "profile", "level", "seconds", "losses", "buys", "merges", "paged", "passed"];

    /// <summary>
    /// The output folder must already exist, as SimRun ensures before it starts the workers; files
    /// of the same names from an earlier run are overwritten.
    /// </summary>
    public static void Write(SimOptions options, IReadOnlyList<PlayerDay> days, IReadOnlyList<PlayerLevel> levels, IReadOnlyList<PlayerFailure> failures, IReadOnlyList<PlayerCost> costs, TimeSpan wall)
    {
        // Days count from 0 in memory and from 1 in the file, so Day 0 is written as 1. A kind
        // missing from RedPackets still fills its cell with the default value, which keeps the
        // columns after it in place.
        WriteCsv(Path.Combine(options.Out, PlayersFile), PlayerColumns, days.Select(d => (object[])
        [
            d.Player, d.Profile, d.Day + 1, Math.Round(d.MinutesPlayed, 2), d.LevelReached, d.TicketsEarned, d.TicketsWithdrawn,
            Math.Round(d.YuanWithdrawn, 2), Math.Round(d.YuanApproved, 2), Math.Round(d.YuanAwaitingReview, 2), Math.Round(d.LargestWithdrawalYuan, 2), d.RewardedVideos,
            .. Kinds.Select(k => (object)d.RedPackets.GetValueOrDefault(k)), d.PaceRefusals, Math.Round(d.EarnFactor, 3),
        ]));
        WriteCsv(Path.Combine(options.Out, LevelsFile), LevelColumns, levels.Select(l => new object[]
        {
            l.Player, l.Profile, l.Level, Math.Round(l.Seconds, 1), l.Losses, l.Buys, l.Merges, l.Paged ? 1 : 0, l.Passed ? 1 : 0,
        }));
        // Computed once and handed to both the CSV and the README, so the two show the same means.
        var summary = Summary.Of(days, failures);
        WriteCsv(Path.Combine(options.Out, SummaryFile), Summary.Columns, summary.Select(s => s.Values()));
        var plots = Plots.Write(options.Out, days, options.Days).Append(Plots.WriteLevelCurve(options.Out, levels, CurveLevels)).ToList();
        WriteReadme(options, days, failures, costs, wall, plots, summary);
    }

    /// <summary>
    /// Cells are joined without quoting, so no value may contain a comma or a line break. The
    /// invariant culture keeps the decimal separator a point, which a comma culture would turn into
    /// an extra column; a null becomes an empty cell.
    /// </summary>
    public static void WriteCsv(string path, IReadOnlyList<string> columns, IEnumerable<object[]> rows)
    {
        var text = new StringBuilder().AppendJoin(',', columns).Append('\n');
        foreach (var row in rows) text.AppendJoin(',', row.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture))).Append('\n');
        File.WriteAllText(path, text.ToString());
    }

    private static void WriteReadme(SimOptions options, IReadOnlyList<PlayerDay> days, IReadOnlyList<PlayerFailure> failures, IReadOnlyList<PlayerCost> costs,
        TimeSpan wall, IReadOnlyList<(string File, string Line)> plots, IReadOnlyList<Summary> summary)
    {
        var gameMinutes = days.Sum(d => d.MinutesPlayed);
        // The same cap SimRun applies when it starts the processes: 8 workers asked for with 3
        // players means 3 ran.
        var workers = Math.Min(options.Workers, options.Players);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"# Economy run: {options.Players} players × {options.Days} days ({options.Profile})\n\n");
        text.Append(CultureInfo.InvariantCulture,
            $"    dotnet run --project tools/EconomySim -c Release -- --players {options.Players} --days {options.Days} --out DIR --seed {options.Seed} --profile {options.Profile}\n\n");
        text.Append(CultureInfo.InvariantCulture,
            $"{days.Count} player-days, {gameMinutes:F0} game minutes, in {wall.TotalSeconds:F0} s of wall time over {workers} worker processes ({Environment.ProcessorCount} cores).\n\n");
        // Stays 0 when no worker reported a cost; the paragraph is then left out, since Micro
        // divides by it.
        var frames = costs.Sum(c => c.Frames);
        if (frames > 0)
        {
            // Spreads a total in seconds over the frames of all workers: 0.5 s over 1000 frames is
            // 500 µs per frame.
            double Micro(double seconds) => seconds * 1e6 / frames;
            var total = costs.Sum(c => c.TotalSeconds);
            var game = costs.Sum(c => c.GameSeconds);
            var wait = costs.Sum(c => c.WaitSeconds);
            text.Append(CultureInfo.InvariantCulture,
                $"Per 60 fps frame of a worker: {Micro(total):F0} µs of wall time, of which {Micro(game):F0} µs in the game's frame, {Micro(wait):F0} µs waiting for the in-process server or the SDK stand-in, and {Micro(total - game - wait):F0} µs in the bot's own looking and deciding and the start-ups ({frames} frames).\n\n");
        }
        if (failures.Count > 0)
        {
            text.Append(CultureInfo.InvariantCulture, $"{failures.Count} players stopped on a bot fault (their earlier days are counted):\n\n");
            // Only the first line of the message is kept, so that a multi-line one cannot break
            // out of its list item.
            foreach (var f in failures) text.Append(CultureInfo.InvariantCulture, $"- player {f.Player}, day {f.Day + 1}: {f.Message.Split('\n')[0]}\n");
            text.Append('\n');
        }
        text.Append("| profile | players | yuan withdrawn per player-day | of which approved by the server | tickets earned per player-day | rewarded videos per yuan | level after the last day |\n|---|---|---|---|---|---|---|\n");
        foreach (var s in summary)
        {
            // VideosPerYuan is infinite for a profile that withdrew nothing, hence the words in
            // its place. Its number is formatted with an explicit culture because the conditional
            // yields a finished string, which the culture given to Append no longer affects.
            text.Append(CultureInfo.InvariantCulture,
                $"| {s.Profile} | {s.Players} | {s.YuanPerDay:F2} | {s.ApprovedYuanPerDay:F2} | {s.TicketsPerDay:F0} | {(double.IsFinite(s.VideosPerYuan) ? s.VideosPerYuan.ToString("F1", CultureInfo.InvariantCulture) : "no yuan")} | {s.FinalLevel:F1} |\n");
        }
        text.Append("\nEvery player-day is a row of `players.csv`, every level passed (and the one in play at the end) a row of `levels.csv`; `summary.csv` holds the means per profile.\n\n");
        foreach (var (file, line) in plots) text.Append(CultureInfo.InvariantCulture, $"![{line}]({file})\n\n{line}\n\n");
        File.WriteAllText(Path.Combine(options.Out, "README.md"), text.ToString());
    }
}
