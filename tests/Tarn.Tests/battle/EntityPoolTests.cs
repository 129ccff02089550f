/*
 * Exercises the object pools in CacheMachine and the path and skeleton lookups in EntityFactory,
 * both reached through their shared Instance. The pool tests take one object more than a pool
 * keeps, spoil the state of what they took, give it all back in order and then take one again to
 * see which object returns and in what state. The skeleton test spawns one monster before the load
 * and one after it. The path tests compare the factory's answers with the table rows. xUnit builds
 * a new instance of the class for each case, so each works on its own BattleFixture and disposes
 * it afterwards.
 */
using System.Numerics;
using Engine;

namespace Tarn.Tests.Battle;

public sealed class EntityPoolTests : IDisposable
{
    private readonly BattleFixture _battle = new();

    public void Dispose() => _battle.Dispose();

    [Theory]
    [InlineData(eEntityType.eMonster)]
    [InlineData(eEntityType.eBullet)]
    public void Entity_pools_keep_20_and_destroy_the_surplus_then_hand_them_back_reset(eEntityType type)
    {
        var cache = CacheMachine.Instance;
        // Taking all 21 before returning one forces 21 separate nodes, one more than the limit of
        // 20. The pool count stays 0 because a node counts only while it is parked.
        var made = Enumerable.Range(0, 21).Select(_ => cache.GetEntity(type, _battle.Stage.MoveLayer)!).ToList();
        Assert.Equal(0, cache.CountOf(type));
        Assert.All(made, n => Assert.Equal(_battle.Stage.MoveLayer, n.Parent));

        foreach (var node in made)
        {
            // Scale and position are moved off their defaults so that the reset checked at the end
            // has something to undo.
            node.LocalScale = new Vector3(0.3f);
            node.AnchoredPosition = new Vector2(50, 70);
            cache.AddEntity2Cache(type, node);
        }

        Assert.Equal(CacheMachine.MAX_CACHE_NUM, cache.CountOf(type));
        // Nodes go back in index order, so 0 to 19 fill the pool and number 20 finds it full.
        Assert.True(made[20].IsDestroyed);
        // Parked entities stay active under the cache's own node, unlike the fog and death
        // effects, which are parked inactive.
        Assert.All(made.Take(20), n => Assert.True(n.ActiveSelf && n.Parent == cache.Node));
        var reused = cache.GetEntity(type, _battle.Stage.BulletLayer)!;
        // The pool is first in, first out: the node returned first is handed out first. The
        // request names another layer than before, so the parent check also covers the move to the
        // new layer.
        Assert.Same(made[0], reused);
        Assert.Equal((_battle.Stage.BulletLayer, Vector2.Zero, Vector3.One), (reused.Parent, reused.AnchoredPosition, reused.LocalScale));
    }

    [Fact]
    public void Effect_pools_keep_20_parked_inactive_and_fog_and_death_effects_come_back_at_scale_one()
    {
        var cache = CacheMachine.Instance;
        var stage = _battle.Stage;
        var fogs = Enumerable.Range(0, 21).Select(_ => cache.GetFog(stage.Fog, stage.MoveLayer)).ToList();
        var booms = Enumerable.Range(0, 21).Select(_ => cache.GetBoom(stage.Boom, stage.MoveLayer)).ToList();
        Assert.All(fogs.Concat(booms), n => Assert.True(n.ActiveSelf));
        foreach (var fog in fogs)
        {
            // A changed scale makes the return to scale one visible when this fog is taken again.
            fog.LocalScale = new Vector3(0.7f, 0.7f, 0);
            cache.AddFog2Cache(fog);
        }
        foreach (var boom in booms) cache.AddBoom2Cache(boom);

        Assert.Equal((20, 20), (cache.FogCount, cache.BoomCount));
        Assert.True(fogs[20].IsDestroyed && booms[20].IsDestroyed);
        Assert.False(fogs[0].ActiveSelf);
        var again = cache.GetFog(stage.Fog, stage.MoveLayer);
        Assert.Same(fogs[0], again);
        Assert.Equal(Vector3.One, again.LocalScale);
        Assert.True(again.ActiveSelf);
    }

    [Fact]
    public void Monsters_of_one_kind_share_the_skeleton_loaded_for_the_first_and_later_ones_show_it_at_once()
    {
        var f = EntityFactory.Instance;
        var id = f.mMonsterCfg!.GetEntryByIndex(0)!.mID;
        var name = f.GetMonsterSpinName(id);
        // Nothing may have loaded this skeleton yet, or the first monster would not show the case
        // of a load that ends after the spawn.
        Assert.Null(f.LoadedMonsterSkeleton(name));
        Monster Spawn()
        {
            Monster monster = null!;
            // The monster is built on the loop, and the callback has to finish before Spawn
            // returns, since the variable is null until then.
            _battle.Host.Loop.RunOnLoop(() => monster = new Monster(CacheMachine.Instance.GetEntity(eEntityType.eMonster, _battle.Stage.MoveLayer)!, id, name));
            return monster;
        }
        SkeletonData? Shown(Monster m) => m.Node.Find("roleImg")!.GetComponent<SkeletonGraphic>()!.Skeleton;

        var first = Spawn();
        _battle.Run(() => f.LoadMonsterSkeleton(name));
        var loaded = f.LoadedMonsterSkeleton(name);
        Assert.NotNull(loaded);
        _battle.Host.Step();
        // This monster was spawned without a skeleton, so it must receive the loaded one
        // afterwards, here within one step.
        Assert.Same(loaded, Shown(first));

        var later = Spawn();
        // No step runs between this spawn and the check, so the monster has to take the loaded
        // skeleton while it is constructed.
        Assert.Same(loaded, Shown(later));
    }

    [Theory]
    [InlineData(3, "Battle/Spine/03/03_SkeletonData")]
    [InlineData(12, "Battle/Spine/12/12_SkeletonData")]
    public void Monster_skeleton_path_pads_the_skeleton_number_to_two_digits(int skeleton, string expected)
    {
        var f = EntityFactory.Instance;
        // The number sits on the art row, so the search goes from monster to mMonterId to that
        // row's mSpenID. Number 3 must give "03", while 12 stays as it is.
        var monster = f.mMonsterCfg!.EntryList.First(m => f.mMonsterResCfg!.GetEntryByKey(m!.mMonterId)!.mSpenID == skeleton)!;
        Assert.Equal(expected, f.GetMonsterSpinName(monster.mID));
    }

    [Fact]
    public void Resource_paths_come_from_the_row_each_kind_names()
    {
        var f = EntityFactory.Instance;
        // Icons are looked up by row index, pets by key; the two need not agree, so the expected
        // rows are fetched the same way.
        var icon5 = f.mIconCfg!.GetEntryByIndex(5)!;
        var pet3 = f.mPetCfg!.GetEntryByKey(3)!;
        var bullet = f.mBulletCfg!.GetEntryByIndex(0)!;
        var monster = f.mMonsterCfg!.GetEntryByIndex(0)!;
        var art = f.mMonsterResCfg!.GetEntryByKey(monster.mMonterId)!;

        Assert.Equal((icon5.mAtlasName, icon5.mResName), (f.GetAltasPath(eEntityType.eIconItem, 5), f.GetResPath(eEntityType.eIconItem, 5)));
        Assert.Equal((pet3.mAtlasName, pet3.mResName), (f.GetAltasPath(eEntityType.ePet, 3), f.GetResPath(eEntityType.ePet, 3)));
        Assert.Equal((bullet.mAtlasName, bullet.mResName), (f.GetAltasPath(eEntityType.eBullet, bullet.mID), f.GetResPath(eEntityType.eBullet, bullet.mID)));
        // A monster's own row holds no path here: its mMonterId leads to the art row, which names
        // the atlas and the resource.
        Assert.Equal((art.mAtlasname, art.mResName), (f.GetAltasPath(eEntityType.eMonster, monster.mID), f.GetResPath(eEntityType.eMonster, monster.mID)));
        // The null kind has no row behind it, so it gives an empty path and no node.
        Assert.Equal("", f.GetResPath(eEntityType.eNull, 1));
        Assert.Null(f.Create(eEntityType.eNull, _battle.Stage.MoveLayer));
    }
}
