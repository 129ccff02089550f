/*
 * Plays single rows of BattleTables through the level system and checks what a level spawns, when
 * it ends and which level follows. Each test starts a stored level index, advances simulated time
 * past the intro and kills monsters or lets them walk. The results are read from the level, the
 * stored level number, the open pages and the recorded messages. Timing matters throughout: an
 * ordinary intro lasts 0.5 s, a boss intro 2 s, and waves follow ten seconds apart.
 */
namespace Tarn.Tests.Battle;

/// <summary>Waves, lanes, the pass and fail rules and the level messages, on the small test tables.</summary>
public sealed class LevelFlowTests : IDisposable
{
    private readonly BattleFixture _battle = new(BattleTables.Levels, BattleTables.Monsters);

    public void Dispose() => _battle.Dispose();

    /// <summary>
    /// Range of birth x in the move layer's coordinates for an order's place in its wave: 0 is the
    /// middle, 1 the left, and anything else the right.
    /// </summary>
    private static (float Min, float Max) Lane(int lane) => lane switch
    {
        0 => (-80, 80),
        1 => (-300, -140),
        _ => (140, 300),
    };

    [Fact]
    public void Seven_orders_make_waves_of_three_three_and_one_spawned_every_ten_seconds_each_order_on_its_lane()
    {
        var level = _battle.Start(0);
        // Six orders of one monster and a last order of two make 8 monsters; seven orders in
        // groups of three make 3 waves.
        Assert.Equal((3, 8), (level.mBatchNum, level.mMonsterNums));
        Assert.Equal(new[] { 3, 3, 1 }, level.mOrderMonsterDataDic.OrderBy(p => p.Key).Select(p => p.Value.Count));

        _battle.Advance(0.45);
        Assert.Empty(level.mMonsterContainer); // still in the 0.5 s intro
        _battle.Advance(0.1);
        Assert.Equal(3, level.mMonsterContainer.Count);
        // The clock now stands at 0.45 + 0.1 + 9.8 = 10.35 s, just short of the second wave at
        // 10.5 s. The next 0.3 s crosses it, and ten more reach 20.65 s, past the third wave at
        // 20.5 s.
        _battle.Advance(9.8);
        Assert.Equal(3, level.mMonsterContainer.Count);
        _battle.Advance(0.3);
        Assert.Equal(6, level.mMonsterContainer.Count);
        _battle.Advance(10);
        Assert.Equal(8, level.mMonsterContainer.Count);
        _battle.Advance(10);
        Assert.Equal(8, level.mMonsterContainer.Count);

        // The numbers in a name are wave, order within the wave and monster within the order, so
        // the last order's two monsters are 2_0_0 and 2_0_1.
        string[] names = ["monster_0_0_0", "monster_0_1_0", "monster_0_2_0", "monster_1_0_0", "monster_1_1_0", "monster_1_2_0", "monster_2_0_0", "monster_2_0_1"];
        Assert.Equal(names, level.mMonsterContainer.Select(m => m.GetEntityName()));
        foreach (var monster in level.mMonsterContainer)
        {
            // Index 10 is the order digit, after "monster_" (0 to 7), the wave digit and an
            // underscore. This holds only while the wave number has one digit.
            var lane = monster.GetEntityName()[10] - '0';
            var (min, max) = Lane(lane);
            // The birth position is in world space, while the lane ranges belong to the move
            // layer, so it is converted first.
            var x = _battle.Stage.MoveLayer.WorldToLocal(monster.GetBornPosByWorld()).X;
            Assert.InRange(x, min, max);
        }
    }

    [Fact]
    public void A_new_wave_is_drawn_first_top_to_bottom_and_the_layer_keeps_the_order_of_the_rest()
    {
        var level = _battle.Start(0);
        var layer = _battle.Stage.MoveLayer;
        _battle.Advance(0.55);
        var firstWave = level.mMonsterContainer.Select(m => m.Node).ToList();
        Assert.Equal(3, firstWave.Count);
        Assert.Equal(firstWave, layer.Children.Take(3));

        _battle.Advance(9.8);
        Assert.Equal(3, level.mMonsterContainer.Count);
        // Taken at 10.35 s, shortly before the second wave, so that whatever is new in the layer
        // afterwards came with that wave.
        var before = layer.Children.ToList();
        Assert.Equal(firstWave, before.Where(firstWave.Contains));
        _battle.Advance(0.3);
        var secondWave = level.mMonsterContainer.Skip(3).ToList();
        Assert.Equal(3, secondWave.Count);
        var children = layer.Children.ToList();

        // Highest first (drawn first, so behind), equal heights in spawn order; then everything that stood there
        // before, in its order; then only what came with the wave (its spawn puffs).
        Assert.Equal(secondWave.OrderByDescending(m => m.GetPosByLocal().Y).Select(m => m.Node), children.Take(3));
        Assert.Equal(before, children.Skip(3).Take(before.Count));
        Assert.DoesNotContain(children.Skip(3 + before.Count), c => level.mMonsterContainer.Any(m => m.Node == c));
    }

    [Fact]
    public void A_level_passes_only_after_every_monster_of_every_wave_has_spawned_and_died()
    {
        var level = _battle.Start(1);
        // Row 1 holds orders of 1, 1 and 0 monsters, then one of 5. The order of zero still takes
        // a place in the first wave but spawns nothing, which gives waves of 2 and 5.
        Assert.Equal((2, 7), (level.mBatchNum, level.mMonsterNums));
        _battle.StepUntilSpawned(2);
        // ToList copies the container first, so a kill may change it without breaking the loop.
        foreach (var m in level.mMonsterContainer.ToList()) _battle.Kill(m);
        Assert.Same(level, _battle.Levels.mCurLevel);
        // Everything spawned so far is dead, but five monsters are still to come, so an empty
        // field alone must not pass the level.
        Assert.False(level.IsEnded);

        _battle.StepUntilSpawned(7);
        var last = level.mMonsterContainer[^1];
        foreach (var m in level.mMonsterContainer.Where(m => m != last).ToList()) _battle.Kill(m);
        Assert.False(level.IsEnded);
        _battle.Kill(last);

        Assert.True(level.IsEnded);
        // The stored level moves on at the pass itself, while the next level is checked only after
        // a further 0.1 s.
        Assert.Equal(2, _battle.LevelData.Level.Value);
        _battle.Advance(0.1);
        Assert.Equal(2, _battle.Levels.mCurLevel!.mLevelIndex);
        // The end message is expected twice for each level that ends, passed or failed.
        Assert.Equal(
            [(eMsg.eLevelBegin, 1), (eMsg.eLevelEnd, 1), (eMsg.eLevelEnd, 1), (eMsg.eLevelBegin, 2)],
            _battle.Messages);
    }

    [Fact]
    public void A_monster_at_the_end_line_fails_the_level_and_the_same_level_starts_again()
    {
        var level = _battle.Start(2);
        Assert.True(level.mIsBoss);
        _battle.Advance(2.0); // the boss intro
        Assert.Equal([(true, true), (false, true)], _battle.Stage.BeginAni);
        _battle.StepUntilSpawned(1);
        var walker = level.mMonsterContainer[0];

        // 1.9 s is still inside the two-second walk, so the level must be running.
        _battle.Advance(1.9);
        Assert.False(level.IsEnded);
        _battle.Advance(0.7); // the 2 s walk ends and the next 0.5 s check sees it
        Assert.True(level.IsFail);
        Assert.True(walker.IsDestroy());
        // A failure leaves the stored level alone, which is why the new Level object has the same
        // index.
        Assert.Equal(2, _battle.LevelData.Level.Value);
        _battle.WaitForPage(Level.FAIL_PAGE);
        _battle.Advance(3);
        Assert.Same(level, _battle.Levels.mCurLevel); // the battle waits for the defeat page
        _battle.ClosePage(Level.FAIL_PAGE);
        var again = _battle.Levels.mCurLevel!;
        Assert.NotSame(level, again);
        Assert.Equal(2, again.mLevelIndex);
        Assert.Equal(
            [(eMsg.eLevelBegin, 2), (eMsg.eLevelEnd, 2), (eMsg.eLevelEnd, 2), (eMsg.eLevelBegin, 2)],
            _battle.Messages);
    }

    [Theory]
    [InlineData(4)] // one past the last row
    [InlineData(10)]
    public void After_the_last_row_the_battle_goes_on_with_the_last_row_while_the_index_keeps_counting(int stored)
    {
        var level = _battle.Start(stored);
        // The index is not cut back to the table's size: only the row is. Stored 4 plays row 3 and
        // then counts on to 5.
        Assert.Equal(stored, level.mLevelIndex);
        Assert.Equal((false, 1), (level.mIsBoss, level.mMonsterNums)); // the last row, not the boss before it
        _battle.Advance(0.6);
        _battle.StepUntilSpawned(1);
        _battle.Kill(level.mMonsterContainer[0]);
        Assert.Equal(stored + 1, _battle.LevelData.Level.Value);
        _battle.Advance(0.1);
        Assert.Equal(stored + 1, _battle.Levels.mCurLevel!.mLevelIndex);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_passed_stake_level_opens_the_stake_page_unless_every_stake_is_at_the_top(bool allAtTop)
    {
        if (allAtTop)
        {
            var stakes = _battle.Game.Access.mStakesData;
            // Levels are raised from the lowest up, fifteen updates for each, and the check below
            // confirms that all fifteen stakes end at level 5.
            for (var lv = 1; lv <= 5; lv++)
            {
                for (var i = 0; i < 15; i++) stakes.Update(lv);
            }
            Assert.Equal((5, 15), (stakes.GetMaxLv(), stakes.GetCountByLv(5)));
        }
        var level = _battle.Start(2);
        _battle.Advance(2.1);
        _battle.StepUntilSpawned(1);
        _battle.Kill(level.mMonsterContainer[0]);
        _battle.Host.Step(2);

        // With all stakes at the top the next level is current two steps after the kill; otherwise
        // the passed level stays until the page is closed.
        Assert.Equal(allAtTop, _battle.Levels.mCurLevel != level);
        if (!allAtTop)
        {
            _battle.WaitForPage(Level.STAKE_PAGE);
            _battle.Advance(1);
            Assert.Same(level, _battle.Levels.mCurLevel); // the battle waits for the stake page
            _battle.ClosePage(Level.STAKE_PAGE);
        }
        Assert.Null(_battle.OpenPage(Level.STAKE_PAGE));
        Assert.Equal(3, _battle.Levels.mCurLevel!.mLevelIndex);
    }

    [Fact]
    public void Skipping_a_level_during_its_intro_leaves_no_timers_running()
    {
        var level = _battle.Start(0);
        // The skip comes before the 0.5 s intro has run out, so a timer left over from it would
        // fill the old level's container in the second that follows.
        _battle.Run(() => _battle.Levels.SkipLevel());
        var next = _battle.Levels.mCurLevel!;
        _battle.Advance(1);
        Assert.Empty(level.mMonsterContainer);
        // Three monsters are the first wave of row 0; row 1 would open with two.
        Assert.Equal(3, next.mMonsterContainer.Count);
    }

    [Fact]
    public void Level_start_and_end_start_and_stop_every_shooting_pet_on_the_board()
    {
        var pets = Enumerable.Range(0, 3).Select(i => new StubShooter(_battle.Stage.Stakes, new(0, -400), 101)).ToList();
        for (var i = 0; i < pets.Count; i++) _battle.Stage.Board[i] = pets[i];
        var level = _battle.Start(2);
        // Starting the level is not enough: the pets begin to shoot only after the two-second boss
        // intro.
        Assert.All(pets, p => Assert.False(p.Attacking));
        _battle.Advance(2.1);
        Assert.All(pets, p => Assert.Equal((1, true), (p.Begins, p.Attacking)));
        // The end is called directly on the loop, with no kill or failure, so only its effect on
        // the pets is tested.
        _battle.OnLoop(level.InnerEnd);
        Assert.All(pets, p => Assert.Equal((1, false), (p.Stops, p.Attacking)));
    }
}
