/*
 * Draws the simulation's results as PNG charts, averaging players by profile. Write groups the day
 * records by profile and day through its local helpers PerDay and Cumulative, and passes each
 * finished chart to Save, which labels it, stores it and notes its caption for the returned list.
 * WriteLevelCurve works apart from that, on level records. Both register the font before drawing
 * and share one colour per profile. Days and levels are counted from 0 in the records and from 1
 * on the axes.
 */
using System.Globalization;
using ScottPlot;
using Tarn.Testing;

namespace Tarn.EconomySim;

/// <summary>The run's plots as PNG files, drawn with the game's bundled font so they look the same on any machine.</summary>
public static class Plots
{
    /// <summary>
    /// Width and height are in pixels and shared by all the charts.
    /// </summary>
    private const int Width = 900;
    private const int Height = 520;
    /// <summary>
    /// The name under which the font file is registered and by which the plots ask for it, so the
    /// two must stay the same.
    /// </summary>
    private const string FontName = "WenQuanYi Micro Hei";

    /// <summary>
    /// Lazy registers the font once per process, when a writer first reads Value.
    /// </summary>
    private static readonly Lazy<bool> FontAdded = new(() =>
    {
        Fonts.AddFontFile(FontName, Path.Combine(GameHost.RepoAssets, "Resources", "Fonts", "WenQuanYiMicroHei.ttf"));
        return true;
    });

    /// <summary>
    /// A profile missing here is drawn in gray, so two such profiles cannot be told apart by
    /// colour.
    /// </summary>
    private static readonly Dictionary<string, Color> ProfileColours = new()
    {
        ["casual"] = Colors.SteelBlue,
        ["diligent"] = Colors.OrangeRed,
    };

    /// <summary>Writes every plot; returns each file with the line the README shows under it.</summary>
    public static IReadOnlyList<(string File, string Line)> Write(string folder, IReadOnlyList<PlayerDay> days, int dayCount)
    {
        _ = FontAdded.Value;
        // Sorted, so that a profile keeps its bar position and legend order whatever the order of
        // the records.
        var profiles = days.Select(d => d.Profile).Distinct().Order().ToList();
        var dayAxis = Enumerable.Range(1, dayCount).Select(d => (double)d).ToArray();
        // Applies value to one profile's records of each day. A day without records gives NaN
        // rather than 0, which would read as a real result, and Average would throw on the empty
        // list.
        double[] PerDay(string profile, Func<List<PlayerDay>, double> value) =>
            dayAxis.Select(day => days.Where(d => d.Profile == profile && d.Day + 1 == (int)day).ToList()).Select(list => list.Count > 0 ? value(list) : double.NaN).ToArray();
        // A running total in which a NaN day adds nothing: 2, NaN, 3 becomes 2, 2, 5. Without that
        // test, one missing day would turn the rest of the line into NaN.
        double[] Cumulative(double[] values)
        {
            var sum = 0.0;
            return values.Select(v => sum += double.IsNaN(v) ? 0 : v).ToArray();
        }

        var written = new List<(string, string)>();
        // Call it once a chart's series are complete, since it writes the file at once. The x
        // label also steers the ticks: only the exact text "day" gets the whole-day ticks, so the
        // tier chart sets its own.
        void Save(Plot plot, string file, string title, string x, string y, string line)
        {
            plot.Title(title);
            plot.XLabel(x);
            plot.YLabel(y);
            // Days are whole: one tick each, none between.
            if (x == "day") plot.Axes.Bottom.SetTicks(dayAxis, dayAxis.Select(d => d.ToString(CultureInfo.InvariantCulture)).ToArray());
            plot.Font.Set(FontName);
            plot.ShowLegend(Alignment.UpperLeft);
            plot.SavePng(Path.Combine(folder, file), Width, Height);
            written.Add((file, line));
        }

        var yuanBars = new Plot();
        for (var p = 0; p < profiles.Count; p++)
        {
            // Centres the profiles' bars around the day: two profiles sit at -0.2 and +0.2, a
            // single one at 0. The centres are 0.4 apart and the bars 0.38 wide, which leaves a
            // narrow gap.
            var offset = (p - (profiles.Count - 1) / 2.0) * 0.4;
            // The mean covers players with a record for that day, so one whose run failed earlier
            // drops out instead of counting as zero.
            var bars = yuanBars.Add.Bars(dayAxis.Select(d => d + offset).ToArray(), PerDay(profiles[p], l => l.Average(d => d.YuanWithdrawn)));
            foreach (var bar in bars.Bars) bar.Size = 0.38;
            bars.Color = ProfileColours.GetValueOrDefault(profiles[p], Colors.Gray);
            bars.LegendText = profiles[p];
        }
        Save(yuanBars, "yuan-per-player-day.png", "Yuan withdrawn per player-day", "day", "yuan (mean per player)",
            "Yuan withdrawn per player-day, the mean of each profile's players on each day.");

        var cumulative = new Plot();
        foreach (var profile in profiles)
        {
            var colour = ProfileColours.GetValueOrDefault(profile, Colors.Gray);
            // Sums the daily means, so each day is averaged over the players who still have a
            // record on it.
            var yuan = cumulative.Add.Scatter(dayAxis, Cumulative(PerDay(profile, l => l.Average(d => d.YuanWithdrawn))));
            yuan.Color = colour;
            yuan.LegendText = profile + ": yuan withdrawn";
            // Divided by 100 to put tickets on the yuan axis: 250 tickets are drawn at 2.5.
            var tickets = cumulative.Add.Scatter(dayAxis, Cumulative(PerDay(profile, l => l.Average(d => d.TicketsEarned) / 100.0)));
            tickets.Color = colour;
            tickets.LinePattern = LinePattern.Dashed;
            tickets.LegendText = profile + ": tickets earned ÷ 100";
            var approved = cumulative.Add.Scatter(dayAxis, Cumulative(PerDay(profile, l => l.Average(d => d.YuanApproved))));
            approved.Color = colour;
            approved.LinePattern = LinePattern.Dotted;
            approved.LegendText = profile + ": yuan approved by the server";
        }
        Save(cumulative, "cumulative-yuan-and-tickets.png", "Cumulative yuan withdrawn and tickets earned", "day", "yuan (100 tickets = 1 yuan)",
            "Cumulative yuan withdrawn (solid), of those approved by the server without an operator (dotted), and tickets earned in yuan (dashed), per player of each profile.");

        var tiers = new Plot();
        // Tiers stand at 0, 1, 2 and so on, not at their yuan amounts, so the bars are evenly
        // spaced; the tick labels carry the amounts.
        var tierAxis = Enumerable.Range(0, Summary.TierYuan.Length).Select(i => (double)i).ToArray();
        for (var p = 0; p < profiles.Count; p++)
        {
            // Grouped by player because each player counts once per tier, by the first day that
            // reached it.
            var players = days.Where(d => d.Profile == profiles[p]).GroupBy(d => d.Player).ToList();
            var means = Summary.TierYuan.Select(tier =>
            {
                // Takes each player's earliest day with a large enough single withdrawal; the
                // small tolerance admits amounts that rounding left just under the tier. OfType
                // drops the nulls of players who never got there.
                var reached = players.Select(g => g.OrderBy(d => d.Day).FirstOrDefault(d => d.LargestWithdrawalYuan >= tier - 1e-9)).OfType<PlayerDay>().ToList();
                // Players who reached the tier on Day 2 and Day 4 count as days 3 and 5, so the
                // mean is 4. Zero stands for nobody and gives a bar without height.
                return reached.Count > 0 ? reached.Average(d => d.Day + 1.0) : 0;
            }).ToArray();
            var offset = (p - (profiles.Count - 1) / 2.0) * 0.4;
            var bars = tiers.Add.Bars(tierAxis.Select(t => t + offset).ToArray(), means);
            foreach (var bar in bars.Bars) bar.Size = 0.38;
            bars.Color = ProfileColours.GetValueOrDefault(profiles[p], Colors.Gray);
            bars.LegendText = profiles[p];
        }
        tiers.Axes.Bottom.SetTicks(tierAxis, Summary.TierYuan.Select(t => t + " 元").ToArray());
        Save(tiers, "days-to-withdrawal-tier.png", "Days to each withdrawal tier (players who reached it)", "tier (a single withdrawal of at least)", "day (mean)",
            "The mean day on which players first withdrew at least each tier at once; no bar: no player of that profile reached it.");

        var videos = new Plot();
        foreach (var profile in profiles)
        {
            var v = Cumulative(PerDay(profile, l => l.Average(d => d.RewardedVideos)));
            var y = Cumulative(PerDay(profile, l => l.Average(d => d.YuanWithdrawn)));
            // Divides the totals so far, not the day's own figures, which evens out days without a
            // withdrawal. Videos of 4 then 6 with yuan of 0 then 2 give NaN, then 10 / 2 = 5; NaN
            // avoids dividing by zero before the first withdrawal.
            var line = videos.Add.Scatter(dayAxis, v.Zip(y, (a, b) => b > 0 ? a / b : double.NaN).ToArray());
            line.Color = ProfileColours.GetValueOrDefault(profile, Colors.Gray);
            line.LegendText = profile;
        }
        Save(videos, "rewarded-videos-per-yuan.png", "Rewarded videos per yuan withdrawn (cumulative)", "day", "videos per yuan",
            "Rewarded videos watched per yuan withdrawn, from the first day to each day.");

        var levels = new Plot();
        foreach (var profile in profiles)
        {
            // Not accumulated, because the level is already a standing at the day's end rather
            // than a daily amount.
            var line = levels.Add.Scatter(dayAxis, PerDay(profile, l => l.Average(d => d.LevelReached)));
            line.Color = ProfileColours.GetValueOrDefault(profile, Colors.Gray);
            line.LegendText = profile;
        }
        Save(levels, "level-reached.png", "Level reached at the end of each day", "day", "level (mean)", "The level reached by the end of each day, the mean of each profile.");

        var factor = new Plot();
        foreach (var profile in profiles)
        {
            // The factor is a state at the day's end as well, so the daily means are plotted as
            // they are.
            var line = factor.Add.Scatter(dayAxis, PerDay(profile, l => l.Average(d => d.EarnFactor)));
            line.Color = ProfileColours.GetValueOrDefault(profile, Colors.Gray);
            line.LegendText = profile;
        }
        Save(factor, "earn-factor.png", "Red-packet earn factor at the end of each day", "day", "earn factor (mean)",
            "The red-packet earn factor (progress multiplier) at the end of each day, the mean of each profile.");
        return written;
    }

    /// <summary>The first levels as each profile played them: mean seconds to pass (line) and defeats per player (bars, right axis).</summary>
    public static (string File, string Line) WriteLevelCurve(string folder, IReadOnlyList<PlayerLevel> levels, int upTo)
    {
        _ = FontAdded.Value;
        var plot = new Plot();
        foreach (var profile in levels.Select(l => l.Profile).Distinct().Order())
        {
            var colour = ProfileColours.GetValueOrDefault(profile, Colors.Gray);
            // Level starts at 0, so an upTo of 20 keeps levels 0 to 19, shown as 1 to 20.
            var played = levels.Where(l => l.Profile == profile && l.Level < upTo).GroupBy(l => l.Level).OrderBy(g => g.Key).ToList();
            // Counts the profile's players over all its levels, including those beyond upTo.
            var players = Math.Max(1, levels.Where(l => l.Profile == profile).Select(l => l.Player).Distinct().Count());
            var axis = played.Select(g => g.Key + 1.0).ToArray();
            // Defeats are shared among all the profile's players, even those who never reached the
            // level: 6 defeats among 4 players give 1.5. Levels not passed count here too, so a
            // wall stays visible.
            var losses = plot.Add.Bars(axis, played.Select(g => g.Sum(l => l.Losses) / (double)players).ToArray());
            losses.Color = colour.WithAlpha(0.45);
            losses.LegendText = profile + ": defeats per player";
            // Defeats get their own axis because their scale has nothing to do with seconds.
            losses.Axes.YAxis = plot.Axes.Right;
            // Only passes have a full time, so unfinished attempts are left out. A level nobody
            // passed gives NaN, as Average would throw on an empty sequence.
            var seconds = plot.Add.Scatter(axis, played.Select(g => g.Any(l => l.Passed) ? g.Where(l => l.Passed).Average(l => l.Seconds) : double.NaN).ToArray());
            seconds.Color = colour;
            seconds.LegendText = profile + ": seconds to pass";
        }
        plot.Axes.Right.Label.Text = "defeats per player";
        const string file = "level-curve.png";
        const string line = "The first levels: mean game seconds from a level's start to its pass (line) and defeats per player (bars, right axis).";
        plot.Title($"Difficulty curve, levels 1–{upTo}");
        plot.XLabel("level");
        plot.YLabel("seconds to pass (mean)");
        plot.Font.Set(FontName);
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(Path.Combine(folder, file), Width, Height);
        return (file, line);
    }
}
