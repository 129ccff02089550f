/*
 * Checks that a stake's speed-up shortens the attack interval of the pet on it, first as the
 * computed value and then as measured gaps between attacks. Tables takes the shipped pet and stake
 * tables and overwrites a few speeds, so the expected numbers are fixed while the other rows stay
 * real.
 */
using System.Text.Json.Nodes;

namespace Tarn.Tests.Battle.Board;

/// <summary>The pet's attack interval with the stake speed-up, and the timer that keeps it.</summary>
public sealed class AttackTimerTests
{
    /// <summary>A level-1 pet that attacks every 2 s, on stakes whose levels 2 and 5 speed it up by 10 % and 50 %.</summary>
    private static Dictionary<string, string> Tables()
    {
        var cfgs = Path.Combine(GameHost.RepoAssets, "Resources", "Maple", "Cfgs");
        var pets = JsonNode.Parse(File.ReadAllText(Path.Combine(cfgs, "PetCfg.json")))!.AsArray();
        pets.First(p => (int)p!["_mLv"]! == 1)!["_mAttackSpeed"] = 2.0;
        var stakes = JsonNode.Parse(File.ReadAllText(Path.Combine(cfgs, "StakeCfg.json")))!.AsArray();
        stakes.First(s => (int)s!["_mLv"]! == 2)!["_mAttackSpeed"] = 0.1;
        stakes.First(s => (int)s!["_mLv"]! == 5)!["_mAttackSpeed"] = 0.5;
        var tables = new Dictionary<string, string>(BoardFixture.QuietBattle)
        {
            ["PetCfg"] = pets.ToJsonString(),
            ["StakeCfg"] = stakes.ToJsonString(),
        };
        return tables;
    }

    /// <summary>
    /// The stake's share is taken off the 2 s: 2.0 * (1 - 0.1) = 1.8 and 2.0 * (1 - 0.5) = 1.0.
    /// Only the current level's share counts, not the sum of the levels below.
    /// </summary>
    [Theory]
    [InlineData(0, 2.0)]
    [InlineData(2, 1.8)]
    [InlineData(5, 1.0)]
    public void A_pet_attacks_once_per_interval_shortened_by_its_stake(int stakeLv, double interval)
    {
        using var f = new BoardFixture(Tables(), b =>
        {
            // Stakes rise one level at a time, so level 5 takes the updates 1 to 5 in order.
            for (var lv = 1; lv <= stakeLv; lv++) b.Stakes.Update(lv);
            b.LayOut((0, 1));
        });
        var pet = f.PetAt(0);
        Assert.Equal(stakeLv, f.Stakes.GetLv(0));
        Assert.Equal(interval, pet.mAttackInterval, 5);

        var attacks = new List<double>();
        var last = pet.mAni!.GetInteger("attack");
        for (var frame = 0; frame < 60 * 12; frame++)
        {
            f.Host.Step();
            var now = pet.mAni.GetInteger("attack");
            // An attack shows as a change to a non-zero value; the fall back to 0 is not one.
            if (now != last && now != 0) attacks.Add(f.Host.Clock.Time);
            last = now;
        }

        Assert.True(attacks.Count >= 5, $"{attacks.Count} attacks in 12 s");
        // the attacks are shots that land on the level's monster
        var monster = Assert.Single(LevelSystem.Instance.mCurLevel!.mMonsterContainer);
        Assert.True(monster.mCurHp < monster.mTotalHp);
        for (var i = 1; i < attacks.Count; i++)
        {
            var gap = attacks[i] - attacks[i - 1];
            // The timer is checked once a frame, so an attack can come up to 1/60 s late but not
            // early; 1e-6 allows for rounding.
            Assert.InRange(gap, interval - 1e-6, interval + 1.0 / 60 + 1e-6);
        }
    }
}
