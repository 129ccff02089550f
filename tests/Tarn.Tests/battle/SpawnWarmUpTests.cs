using Engine;

namespace Tarn.Tests.Battle;

/// <summary>The first level's rehearsal of the spawn code: it prepares the first wave and leaves the game as it was.</summary>
public sealed class SpawnWarmUpTests
{
    [Fact]
    public void The_warm_up_draws_no_random_number_leaves_the_monster_layer_alone_and_parks_what_the_first_wave_takes()
    {
        // Two runs of one seed: the only difference is the warm-up, so the next draw must be the same.
        Assert.Equal(NextDrawAfter(warmUp: false), NextDrawAfter(warmUp: true));
    }

    private static int NextDrawAfter(bool warmUp)
    {
        using var battle = new BattleFixture(BattleTables.Levels, BattleTables.Monsters);
        var cache = CacheMachine.Instance;
        var layer = battle.Stage.MoveLayer.Children.ToList();
        var parked = (Monsters: cache.CountOf(eEntityType.eMonster), Puffs: cache.FogCount, Nodes: cache.Node.ChildCount);
        var level = battle.Levels.GetLevel(0);
        var firstWave = level.mOrderMonsterDataDic[0].Sum(order => order.mCount);
        Assert.Equal(3, firstWave);
        var factory = EntityFactory.Instance;
        var skeleton = factory.GetMonsterSpinName(level.mOrderMonsterDataDic[0][0].mID);

        // Without the warm-up the same skeleton load runs, so both runs step the same frames.
        battle.Run(() => warmUp ? level.WarmUp() : factory.LoadMonsterSkeleton(skeleton));

        Assert.NotNull(factory.LoadedMonsterSkeleton(skeleton));
        Assert.Equal(layer, battle.Stage.MoveLayer.Children);
        var made = warmUp ? firstWave : 0;
        Assert.Equal((parked.Monsters + made, parked.Puffs + made, parked.Nodes + 2 * made),
            (cache.CountOf(eEntityType.eMonster), cache.FogCount, cache.Node.ChildCount));
        return battle.Host.Runtime.Random.Next();
    }

    [Fact]
    public void The_first_wave_of_a_battle_shows_its_skeleton_from_the_frame_it_spawns_on_the_objects_parked_for_it()
    {
        using var battle = new BattleFixture(BattleTables.Levels, BattleTables.Monsters);
        var level = battle.Start(0);
        var cache = CacheMachine.Instance;
        battle.Host.PumpUntil(() => cache.CountOf(eEntityType.eMonster) == 3, "the warm-up");
        var parked = cache.Node.Children.Where(n => n.ActiveSelf).ToList();

        battle.Host.PumpUntil(() => level.mMonsterContainer.Count > 0, "the first wave");

        Assert.Equal(3, level.mMonsterContainer.Count);
        Assert.All(level.mMonsterContainer, m => Assert.NotNull(m.Node.Find("roleImg")!.GetComponent<SkeletonGraphic>()!.Skeleton));
        Assert.Equal(parked, level.mMonsterContainer.Select(m => m.Node));
        Assert.Equal((0, 0), (cache.CountOf(eEntityType.eMonster), cache.FogCount));
    }
}
