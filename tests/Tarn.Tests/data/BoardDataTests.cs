/*
 * Exercises the board's slots, the stakes, the energy and the boss rewards through the live
 * records of a GameHost that xUnit creates anew for each test. The test object is also a message
 * receiver: its constructor registers it for eUnlockNewPet, and HandleMsg collects what arrives in
 * _messages for the test to compare. Dispose takes the receiver off MsgMgr before it closes the
 * game.
 */
using Tarn.Data;

namespace Tarn.Tests.Data;

public sealed class BoardDataTests : IDisposable, IMsg
{
    private readonly GameHost _game = new();
    private readonly List<(eMsg, object?)> _messages = new();

    /// <summary>
    /// Field initializers run before this body, so the game has already started when the receiver
    /// is registered, and nothing announced during startup lands in _messages.
    /// </summary>
    public BoardDataTests() => MsgMgr.Instance.Regist(eMsg.eUnlockNewPet, this);

    public void Dispose()
    {
        MsgMgr.Instance.UnRegist(eMsg.eUnlockNewPet, this);
        _game.Dispose();
    }

    public bool HandleMsg(eMsg ms, object? extra)
    {
        _messages.Add((ms, extra));
        return false;
    }

    private ShowItemsData Board => _game.Access.mShowItemsData;

    [Fact]
    public void Moving_onto_an_occupied_slot_swaps_and_onto_a_free_slot_frees_the_old_one()
    {
        var a = new ShowItem(1002, 3, 2, eShowItemType.ePet);
        var b = new ShowItem(1003, 7, 3, eShowItemType.ePet);
        Board.AddItem(a);
        Board.AddItem(b);

        Board.ReplaceItem(a, 7);
        Assert.Same(a, Board.GetItem(7));
        Assert.Same(b, Board.GetItem(3));
        Assert.Equal(3, b.Pos);

        // Slot 9 holds nothing, so there is no item to move back and slot 7 ends up empty.
        Board.ReplaceItem(a, 9);
        Assert.Null(Board.GetItem(7));
        Assert.Same(a, Board.GetItem(9));
    }

    [Fact]
    public void The_first_pet_of_a_new_level_is_announced_once_and_counts_as_placed()
    {
        Board.AddItem(new ShowItem(1004, 1, 4, eShowItemType.ePet));
        Board.AddItem(new ShowItem(1004, 2, 4, eShowItemType.ePet));
        Board.AddItem(new ShowItem(5, 3, 0, eShowItemType.eFuncIcon));

        // Two pets of level 4 give one message, with the level as its extra, and the icon gives
        // none.
        Assert.Equal(new[] { (eMsg.eUnlockNewPet, (object?)4) }, _messages);
        Assert.Equal(2, Board.GetRedPackFromSkyAddNum());
        Assert.Equal(2, Board.GetFunIconAddNum());
        // Slot 0 holds the pet a fresh game starts with and the items above take 1 to 3, so 4 is
        // the lowest free slot.
        Assert.Equal(4, Board.GetEmptyPos());
        Assert.Equal(4, Board.GetMaxLvInUnlcokPets());
    }

    [Fact]
    public void A_full_board_has_no_empty_slot()
    {
        // Starts at 1 because the starting pet already fills slot 0.
        for (var i = 1; i < ShowItemsData.MAX_STAKE_NUM; i++) Board.AddItem(new ShowItem(1001, i, 1, eShowItemType.ePet));
        Assert.Equal(-1, Board.GetEmptyPos());
        Board.RemoveItem(6);
        Assert.Equal(6, Board.GetEmptyPos());
    }

    [Fact]
    public void Stakes_upgrade_one_at_a_time_lowest_first_and_only_from_the_level_below()
    {
        var stakes = _game.Access.mStakesData;
        stakes.Update(1);
        stakes.Update(1);
        stakes.Update(2);
        stakes.Update(4);

        // The first two calls lift stakes 0 and 1 to level 1, Update(2) then lifts stake 0 to 2,
        // and Update(4) changes nothing because no stake is at level 3. That leaves 13 of the 15
        // stakes at level 0.
        Assert.Equal(new[] { 2, 1, 0 }, new[] { stakes.GetLv(0), stakes.GetLv(1), stakes.GetLv(2) });
        Assert.Equal(13, stakes.GetCountByLv(0));
        Assert.Equal(2, stakes.GetMaxLv());
        // An index outside the list reads as level 1 instead of throwing.
        Assert.Equal(1, stakes.GetLv(99));
        stakes.UnlockNum.Value = -3;
        Assert.Equal(0, stakes.mUnlockNum);
    }

    /// <summary>
    /// 18 + 5 would be 23 and stops at 20, 1 - 3 would be -2 and stops at 0, and 10 + 4 fits.
    /// </summary>
    [Theory]
    [InlineData(18, 5, 20)]
    [InlineData(1, -3, 0)]
    [InlineData(10, 4, 14)]
    public void Energy_stays_within_0_and_20(int start, int add, int expected)
    {
        var energy = _game.Access.EnergyData;
        energy.EnergyCount.Value = start;
        energy.TryAddEnergy(add);
        Assert.Equal(expected, energy.EnergyCount.Value);
    }

    [Fact]
    public void Boss_rewards_queue_oldest_first_without_repeats()
    {
        var level = _game.Access.mLevelData;
        Assert.Equal(-1, level.GetRewardLevelIndex());
        level.AddReward(3);
        level.AddReward(7);
        level.AddReward(3);
        // The second 3 was dropped, so a single RemoveReward(3) brings 7 to the front.
        Assert.Equal(new[] { 3, 7 }, level.mBossRewards);
        level.RemoveReward(3);
        Assert.Equal(7, level.GetRewardLevelIndex());
    }
}
