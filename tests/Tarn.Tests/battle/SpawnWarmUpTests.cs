using Engine;

namespace Tarn.Tests.Battle;

/// <summary>The first level's rehearsal of the spawn code: it prepares the first wave and leaves the game as it was.</summary>
public sealed class SpawnWarmUpTests
{
    [Fact]
    public void The_warm_up_draws_no_random_number_and_leaves_the_monster_layer_and_the_pools_as_they_were()
    {
        // Two runs of one seed: the only difference is the warm-up, so the next draw must be the same.
        Assert.Equal(NextDrawAfter(warmUp: false), NextDrawAfter(warmUp: true));
    }

    private static int NextDrawAfter(bool warmUp)
    {
        using var battle = new BattleFixture(BattleTables.Levels, BattleTables.Monsters);
        var cache = CacheMachine.Instance;
        var layer = battle.Stage.MoveLayer.Children.ToList();
        var parked = (cache.CountOf(eEntityType.eMonster), cache.FogCount, cache.Node.ChildCount);
        var level = battle.Levels.GetLevel(0);
        var factory = EntityFactory.Instance;
        var skeleton = factory.GetMonsterSpinName(level.mOrderMonsterDataDic[0][0].mID);

        // Without the warm-up the same skeleton load runs, so both runs step the same frames.
        battle.Run(() => warmUp ? level.WarmUp() : factory.LoadMonsterSkeleton(skeleton));

        Assert.NotNull(factory.LoadedMonsterSkeleton(skeleton));
        Assert.Equal(layer, battle.Stage.MoveLayer.Children);
        Assert.Equal(parked, (cache.CountOf(eEntityType.eMonster), cache.FogCount, cache.Node.ChildCount));
        return battle.Host.Runtime.Random.Next();
    }

    [Fact]
    public void The_first_wave_of_a_battle_shows_its_skeleton_from_the_frame_it_spawns()
    {
        using var battle = new BattleFixture(BattleTables.Levels, BattleTables.Monsters);
        var level = battle.Start(0);

        battle.Host.PumpUntil(() => level.mMonsterContainer.Count > 0, "the first wave");

        Assert.Equal(3, level.mMonsterContainer.Count);
        Assert.All(level.mMonsterContainer, m => Assert.NotNull(m.Node.Find("roleImg")!.GetComponent<SkeletonGraphic>()!.Skeleton));
    }
}
