/*
 * Runs CfgReferenceCheck over a fixture folder of tables with broken references and compares its
 * findings with a fixed list. A change to the fixture tables or to the wording of a message has to
 * be matched here.
 */
using Game.Cfg;

namespace Tarn.Tests.Data;

public sealed class ReferenceCheckTests : IDisposable
{
    private readonly GameHost _game = new(startLocalAccess: false,
        assetsRoot: Path.Combine(AppContext.BaseDirectory, "Fixtures", "broken"));

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Every_broken_reference_is_logged_with_the_row_that_holds_it()
    {
        var problems = CfgReferenceCheck.RunAndLog();

        // One row can yield several entries: level row 2 has a bad spawn order, a monster with
        // unknown art and, in the end, nothing to spawn.
        string[] expected =
        {
            "PetCfg has no row for pet level 2",
            "PetCfg row 1 (level 3): bullet 999 is not in BulletCfg",
            "StakeCfg has 2 rows",
            "StakeCfg row 1 holds level 2",
            "IconCfg has 1 rows",
            "LevelCfg row 0 (level 0): monster 999999 is not in MonsterCfg",
            "LevelCfg row 0 (level 0): monster 101001 has art 77",
            "LevelCfg row 1 (level 1) spawns no monster",
            "LevelCfg row 2 (level 2): spawn order \"12345_1\"",
            "LevelCfg row 2 (level 2): monster 101001 has art 77",
            "LevelCfg row 2 (level 2) spawns no monster",
            "MonsterCfg row 0 (id 101001): art 77 is not in MonsterRes",
            "ThousandCfg row 1 has the stored key \"112\" of row 0",
        };
        Assert.All(expected, e => Assert.Contains(problems, p => p.Contains(e, StringComparison.Ordinal)));
        // The entries are matched as fragments, so only the count reveals an additional,
        // unexpected problem.
        Assert.Equal(expected.Length, problems.Count);
        // Holds when the problems were logged as errors in the order returned, without repeats;
        // other errors are filtered out.
        Assert.Equal(problems, _game.Errors.Where(e => problems.Contains(e)));
    }
}
