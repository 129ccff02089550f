using Xunit.Abstractions;

namespace Tarn.Tests.Balance;

/// <summary>The shipped tables played by automatic players at full simulated speed (about 22 minutes of game time).</summary>
public sealed class BalanceTests
{
    private readonly ITestOutputHelper _output;

    public BalanceTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Passes every level of the first ten bands, and the bosses are the step up of their band: their monsters
    /// come nearer the end line than those of the other levels, by more than a tenth of the walk on average.
    /// </summary>
    [Fact]
    public void A_steady_merger_passes_the_first_40_levels_each_within_3_tries_and_feels_the_bosses()
    {
        using var battle = new BalanceBattle();
        var report = new AutoPlayer(battle, merges: true, seed: 1).Play(levels: 40, maxAttempts: 3);
        _output.WriteLine(report.ToString());
        Assert.True(report.BeatenAt < 0, report.ToString());
        Assert.Equal(40, battle.StoredLevel);
        Assert.All(report.Levels.Take(40), l => Assert.InRange(l.Fails, 0, 2));
        Assert.True(report.MeanClosestApproach(bosses: true, from: 4) < report.MeanClosestApproach(bosses: false, from: 4) - 60, report.ToString());
        Assert.Empty(UnexpectedErrors(battle));
    }

    /// <summary>Buying alone carries a player through the first band, but not far beyond it.</summary>
    [Fact]
    public void A_player_who_never_merges_is_beaten_within_the_first_20_levels()
    {
        using var battle = new BalanceBattle();
        var report = new AutoPlayer(battle, merges: false, seed: 2).Play(levels: 20, maxAttempts: 3);
        _output.WriteLine(report.ToString());
        Assert.InRange(report.BeatenAt, 4, 19);
        Assert.Equal(1, report.TopPet);
        Assert.Empty(UnexpectedErrors(battle));
    }

    /// <summary>
    /// Errors other than the level-start and stake-unlock traces and the function icons' pages that are not built
    /// yet: a failing step of the battle logs here.
    /// </summary>
    private static IEnumerable<string> UnexpectedErrors(BalanceBattle battle)
    {
        var iconPages = Enum.GetValues<eFuncType>().Select(FuncIconPages.PathOf).OfType<string>().Select(p => "Open page " + p + ":").ToList();
        return battle.Game.Errors.Where(e => !e.StartsWith("开始第", StringComparison.Ordinal) && e != "解锁"
            && !iconPages.Any(p => e.StartsWith(p, StringComparison.Ordinal)));
    }
}
