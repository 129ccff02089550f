using Tarn.Testing.Bot;
using Xunit.Abstractions;

namespace Tarn.Tests.Balance;

/// <summary>The shipped tables against the casual bot, the whole game against the reference server, up to level 60.</summary>
public sealed class CasualCurveTests(ITestOutputHelper output)
{
    private const int Levels = 60;
    private const int MaxDays = 6;

    /// <summary>
    /// No level of the first 60 is lost more than three times in a row (a defeat replays the level), and from the
    /// sixth on no level passes without a buy or a merge while the player stays in the battle.
    /// </summary>
    [Fact]
    public async Task A_casual_player_climbs_the_first_60_levels_without_a_wall_and_acts_in_every_level()
    {
        const int seed = 4;
        await using var bot = await BotDriver.StartAsync(seed);
        var scenario = new BotScenario(bot);
        for (var day = 0; day < MaxDays && scenario.Levels.Count(l => l.Passed) < Levels; day++) scenario.PlayDay(day, BotProfile.Casual, seed);

        var passed = scenario.Levels.Where(l => l.Passed && l.Level < Levels).ToList();
        output.WriteLine(string.Join("\n", passed.Select(l => $"level {l.Level + 1}: {l.Seconds:F0} s, {l.Losses} defeats, {l.Buys} buys, {l.Merges} merges{(l.Paged ? ", a page opened" : "")}")));
        Assert.Equal(Enumerable.Range(0, Levels), passed.Select(l => l.Level));
        Assert.All(passed, l => Assert.True(l.Losses <= 3, $"level {l.Level + 1} was lost {l.Losses} times in a row"));
        Assert.All(passed.Where(l => l.Level >= 5 && !l.Paged), l => Assert.True(l.Buys + l.Merges > 0, $"level {l.Level + 1} passed in {l.Seconds:F0} s with no buy or merge"));
    }
}
