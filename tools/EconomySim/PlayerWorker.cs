/*
 * Runs simulated players through their days and streams the results as prefixed JSON lines.
 * RunAsync awaits each player before starting the next, and PlayAsync gives each a new bot,
 * scenario and server tally. After each day it writes the newly passed levels and then the day's
 * row, which joins what the client showed with what the tally recorded. A BotFailure ends only
 * that player's run; another exception also stops the players still to come.
 */
using System.Text.Json;
using Tarn.Testing.Bot;

namespace Tarn.EconomySim;

/// <summary>
/// Plays players one after another in this process (the game keeps its state in process-wide singletons, so one
/// process runs one game at a time) and reports each day, level and failure as a line on standard output.
/// </summary>
public static class PlayerWorker
{
    /// <summary>
    /// The prefix tells a reader which record type the JSON after it holds.
    /// </summary>
    public const string RowPrefix = "@day ";
    public const string LevelPrefix = "@level ";
    public const string FailurePrefix = "@fail ";
    public const string CostPrefix = "@cost ";

    public static async Task RunAsync(SimOptions options, IEnumerable<int> players, TextWriter output)
    {
        foreach (var player in players) await PlayAsync(options, player, output);
    }

    private static async Task PlayAsync(SimOptions options, int player, TextWriter output)
    {
        var profile = BotProfile.Named(options.ProfileOf(player));
        var seed = options.SeedOf(player);
        var tally = new ServerTally();
        await using var bot = await BotDriver.StartAsync(seed, tally.Attach);
        var scenario = new BotScenario(bot);
        // Counts the levels already written, so each day's output starts after them; this relies
        // on passed levels coming before the one in play.
        var reported = 0;
        for (var day = 0; day < options.Days; day++)
        {
            DayPlay play;
            try
            {
                play = scenario.PlayDay(day, profile, seed);
            }
            catch (BotFailure failure)
            {
                // The break skips the day's row, so a failed day leaves this line and its levels
                // only.
                Emit(output, FailurePrefix, new PlayerFailure(player, day, failure.Message));
                break;
            }
            finally
            {
                // Runs after a failure too, so levels passed earlier on the failed day are kept.
                // Skip reads reported once, before the loop raises it.
                foreach (var level in scenario.Levels.Skip(reported).Where(l => l.Passed))
                {
                    Emit(output, LevelPrefix, Row(player, profile, level));
                    reported++;
                }
            }
            var ledger = tally.TakeLedger();
            var review = tally.TakeWithdrawals();
            Emit(output, RowPrefix, new PlayerDay(player, profile.Name, day, play.Minutes, play.Level, ledger.Earned, ledger.Withdrawn, ledger.Yuan,
                review.Approved, review.AwaitingReview, ledger.Largest, play.RewardedVideos, new(play.RedPackets), tally.TakeRefusals(), play.EarnFactor));
        }
        // The level still in play: a wall shows here as its defeats.
        if (scenario.Levels.Skip(reported).FirstOrDefault() is { } current) Emit(output, LevelPrefix, Row(player, profile, current));
        // Also reached after a BotFailure, since the break leaves only the day loop.
        var cost = bot.Cost;
        Emit(output, CostPrefix, new PlayerCost(player, cost.Frames, FrameCost.Span(cost.GameTicks).TotalSeconds, FrameCost.Span(cost.WaitTicks).TotalSeconds, cost.Elapsed.TotalSeconds));
    }

    private static PlayerLevel Row(int player, BotProfile profile, LevelPlay level) =>
        new(player, profile.Name, level.Level, level.Seconds, level.Losses, level.Buys, level.Merges, level.Paged, level.Passed);

    private static void Emit<T>(TextWriter output, string prefix, T record)
    {
        // The lock keeps lines from concurrent Emit calls on one writer whole. The serializer
        // escapes line breaks, so a record stays on one line.
        lock (output) output.WriteLine(prefix + JsonSerializer.Serialize(record));
        output.Flush();
    }
}
