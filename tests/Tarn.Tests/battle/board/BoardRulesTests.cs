/*
 * Runs the board rules of BattleHandleSystem, and the buying done by BattleDevStrip, against a
 * live battle view, with a fresh BoardFixture in each test. A test lays out or keeps the starting
 * board, calls a rule through OnLoop, and then checks two things that must agree: the stored
 * board, read as levels per slot, and the items shown by the view. Slots are filled from the
 * lowest free one, so expected slot numbers follow from how many items were placed before.
 */
using Tarn.Data;

namespace Tarn.Tests.Battle.Board;

/// <summary>Quick merge, buying and the placement of function icons and sky red packets.</summary>
public sealed class BoardRulesTests
{
    /// <summary>
    /// The array is flat: slot, level, slot, level. In the first case slots 4 and 9 hold level 2,
    /// and slots 7 and 12 hold level 1. Slot 4 is the lowest with a partner, so 4 and 9 become one
    /// level 3 pet in slot 4, although a lower-level pair is waiting.
    /// </summary>
    [Theory]
    // the lowest slot with a partner takes its lowest-numbered partner
    [InlineData(new[] { 4, 2, 9, 2, 7, 1, 12, 1 }, 4, 3, 9)]
    [InlineData(new[] { 3, 1, 7, 1, 12, 1 }, 3, 2, 7)]
    // pets of the highest level have no next level: the next pair is merged instead
    [InlineData(new[] { 0, 30, 1, 30, 3, 1, 5, 1 }, 3, 2, 5)]
    public void Quick_merge_merges_one_pair(int[] slotsAndLevels, int mergedSlot, int mergedLv, int emptiedSlot)
    {
        using var f = new BoardFixture(beforeStart: b => b.LayOut(Pairs(slotsAndLevels)));
        var before = f.Levels();

        Assert.True(f.OnLoop(f.Rules.QuickCombine));

        // The expectation starts from the full snapshot and changes two entries, so a change in a
        // slot outside the merged pair also fails the test.
        var expected = (int[])before.Clone();
        expected[mergedSlot] = mergedLv;
        expected[emptiedSlot] = 0;
        Assert.Equal(expected, f.Levels());
        Assert.IsType<Pet>(f.View.GetShowItemDic()[mergedSlot]);
        Assert.False(f.View.GetShowItemDic().ContainsKey(emptiedSlot));
    }

    [Fact]
    public void Quick_merge_without_a_pair_changes_nothing()
    {
        // The two level 30 pets are equal but cannot go higher, and levels 1 and 2 do not match,
        // so no pair is left to merge.
        using var f = new BoardFixture(beforeStart: b => b.LayOut((0, 30), (1, 30), (2, 1), (3, 2)));

        Assert.False(f.OnLoop(f.Rules.QuickCombine));
        Assert.Equal([30, 30, 1, 2, 0], f.Levels()[..5]);
    }

    [Fact]
    public void Buying_costs_one_energy_and_a_full_board_or_no_energy_buys_nothing()
    {
        using var f = new BoardFixture();
        var energy = f.Game.Access.EnergyData.EnergyCount;

        energy.Value = 0;
        Assert.Equal(BattleDevStrip.BuyResult.NoEnergy, f.OnLoop(BattleDevStrip.BuyPet));
        // The starting board holds a single pet, so a count of 1 means the refused purchase added
        // nothing; the next pet is then expected in slot 1.
        Assert.Equal(1, f.Levels().Count(l => l != 0));

        energy.Value = 3;
        Assert.Equal(BattleDevStrip.BuyResult.Bought, f.OnLoop(BattleDevStrip.BuyPet));
        Assert.Equal(2, energy.Value);
        Assert.Equal(1, f.Levels()[1]);
        Assert.IsType<Pet>(f.View.GetShowItemDic()[1]);

        // Energy is still 2 here, so the refusal can only come from the full board, and it must
        // not cost energy.
        f.LayOut(Enumerable.Range(0, ShowItemsData.MAX_STAKE_NUM).Select(i => (i, 1)).ToArray());
        Assert.Equal(BattleDevStrip.BuyResult.BoardFull, f.OnLoop(BattleDevStrip.BuyPet));
        Assert.False(f.OnLoop(() => f.Rules.GeneratePets(1)));
        Assert.Equal(2, energy.Value);
    }

    [Fact]
    public void A_function_icon_and_a_sky_red_packet_follow_their_pet_counts()
    {
        using var f = new BoardFixture(BoardFixture.QuietBattle);
        var icons = new List<int>();
        var skyAt = -1;
        for (var bought = 1; bought <= BoardSettings.SkyRedPackThreshold; bought++)
        {
            Assert.True(f.OnLoop(() => f.Rules.GeneratePets(1)));
            var types = IconTypes(f);
            // The list length doubles as the number of page icons seen so far, so a purchase is
            // recorded only when one more is on the board. This works as long as no icon leaves
            // during the loop.
            if (types.Count(t => t != eFuncType.eRedPage) > icons.Count) icons.Add(bought);
            if (skyAt < 0 && types.Contains(eFuncType.eRedPage)) skyAt = bought;
        }

        Assert.Equal([BoardSettings.FuncIconThreshold], icons);
        Assert.Equal(BoardSettings.SkyRedPackThreshold, skyAt);
        // The icon counter starts again when an icon is placed and so holds the purchases made
        // since; the red packet came with the last purchase, which leaves its own counter at 0.
        Assert.Equal(BoardSettings.SkyRedPackThreshold - BoardSettings.FuncIconThreshold, f.Board.GetFunIconAddNum());
        Assert.Equal(0, f.Board.GetRedPackFromSkyAddNum());
        Assert.True(BoardSettings.SkyRedPackThreshold > BoardSettings.FuncIconThreshold);
        // icons sit in the lowest free slot at the time and are shown as icons
        var sky = Enumerable.Range(0, 15).Single(i => f.Board.GetItem(i) is { Type: eShowItemType.eFuncIcon, ID: (int)eFuncType.eRedPage });
        Assert.IsType<IconItem>(f.View.GetShowItemDic()[sky]);
        // The starting pet and the bought ones fill slots 0 to FuncIconThreshold, so the icon
        // lands one slot further.
        Assert.Equal(BoardSettings.FuncIconThreshold + 1, Enumerable.Range(0, 15).Single(i => f.Board.GetItem(i) is { Type: eShowItemType.eFuncIcon, ID: not (int)eFuncType.eRedPage }));
    }

    [Fact]
    public void With_every_page_icon_on_the_board_there_is_no_next_icon()
    {
        using var f = new BoardFixture(beforeStart: b => b.LayOut());
        for (var type = eFuncType.ePetMap; type <= eFuncType.ePiggyBank; type++)
        {
            var t = type;
            // Before each placement at least the current type is still missing from the board, so
            // some icon must be on offer; eEnd may appear only after the loop.
            Assert.NotEqual(eFuncType.eEnd, f.OnLoop(f.Rules.GetFuncIconID));
            Assert.True(f.OnLoop(() => f.Rules.CreateFuncItem(t)));
        }

        Assert.Equal(eFuncType.eEnd, f.OnLoop(f.Rules.GetFuncIconID));
    }

    [Fact]
    public void Pages_with_a_red_point_come_first()
    {
        using var f = new BoardFixture(beforeStart: b => b.LayOut());
        // only the task page has something to show, whatever the shipped pages registered
        for (var type = eFuncType.ePetMap; type <= eFuncType.ePiggyBank; type++) f.Rules.SetRedPointTest(type, null);
        f.Rules.SetRedPointTest(eFuncType.eTask, () => true);
        try
        {
            Assert.Equal(eFuncType.eTask, f.OnLoop(f.Rules.GetFuncIconID));
            f.OnLoop(() => f.Rules.CreateFuncItem(eFuncType.eTask));
            // The task page's red point is still on, but its icon is already on the board, and
            // that rules it out.
            Assert.NotEqual(eFuncType.eTask, f.OnLoop(f.Rules.GetFuncIconID));
        }
        finally
        {
            // Cleared even when an assertion fails, because Rules is the static
            // BattleHandleSystem.Instance and not an object this fixture creates.
            f.Rules.SetRedPointTest(eFuncType.eTask, null);
        }
    }

    [Fact]
    public void A_free_level_up_shows_the_raised_pet_at_once_with_a_puff()
    {
        using var f = new BoardFixture(beforeStart: b => b.LayOut((3, 2), (4, 2)));
        var before = f.PetAt(3);

        // The first argument is the slot and the second the new level, so the pet in slot 3 goes
        // from level 2 to 4. Its view object is replaced, not updated, which is why PetAt(3) has
        // to be read again afterwards.
        f.OnLoop(() => f.Rules.UpdateShowItem(3, 4));

        var after = f.PetAt(3);
        Assert.True(before.IsDestroy());
        Assert.Equal(4, after.mOrData.Lv);
        Assert.Contains(after.GetMidPoint().Children, n => n.ActiveSelf && n.GetComponent<Engine.ParticleEmitter>() != null);
        Assert.Same(f.PetAt(4).mOrData, f.Board.GetItem(4));
    }

    private static List<eFuncType> IconTypes(BoardFixture f) =>
        Enumerable.Range(0, ShowItemsData.MAX_STAKE_NUM)
            .Select(f.Board.GetItem)
            .Where(i => i is { Type: eShowItemType.eFuncIcon })
            .Select(i => (eFuncType)i!.ID)
            .ToList();

    /// <summary>
    /// Attribute arguments cannot hold tuples, hence the flat form: { 4, 2, 9, 2 } becomes (4, 2),
    /// (9, 2).
    /// </summary>
    private static (int, int)[] Pairs(int[] flat) => Enumerable.Range(0, flat.Length / 2).Select(i => (flat[2 * i], flat[2 * i + 1])).ToArray();
}
