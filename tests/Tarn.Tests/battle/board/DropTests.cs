using System.Numerics;

namespace Tarn.Tests.Battle.Board;

/// <summary>What a drop of a dragged pet does to the board, and what it reports.</summary>
public sealed class DropTests
{
    public enum Target
    {
        Slot6,
        OwnSlot,
        FarAboveBoard,
        BetweenSlots0And1,
    }

    [Theory]
    // merge: two level-3 pets become one level-4 pet in the slot dropped on
    [InlineData(3, 3, Target.Slot6, new[] { 0, 0, 0, 0, 0, 0, 4 }, false, 6)]
    // swap with a pet of another level
    [InlineData(3, 5, Target.Slot6, new[] { 0, 0, 5, 0, 0, 0, 3 }, false, -1)]
    // move to an empty slot
    [InlineData(3, 0, Target.Slot6, new[] { 0, 0, 0, 0, 0, 0, 3 }, false, -1)]
    // nothing changes: the pet's own slot, outside the board, or the gap between two slots (beyond half a stake width)
    [InlineData(3, 3, Target.OwnSlot, new[] { 0, 0, 3, 0, 0, 0, 3 }, true, -1)]
    [InlineData(3, 3, Target.FarAboveBoard, new[] { 0, 0, 3, 0, 0, 0, 3 }, true, -1)]
    [InlineData(3, 3, Target.BetweenSlots0And1, new[] { 0, 0, 3, 0, 0, 0, 3 }, true, -1)]
    // two pets of the highest level swap instead of merging into a level that does not exist
    [InlineData(30, 30, Target.Slot6, new[] { 0, 0, 30, 0, 0, 0, 30 }, false, -1)]
    public void Drop_of_the_pet_in_slot_2(int draggedLv, int slot6Lv, Target target, int[] expectedFirstSlots, bool isCalc, int targetPos)
    {
        using var f = new BoardFixture(beforeStart: b => b.LayOut(slot6Lv > 0 ? [(2, draggedLv), (6, slot6Lv)] : [(2, draggedLv)]));
        var dragged = f.Board.GetItem(2)!;
        var other = f.Board.GetItem(6);

        f.DragPet(2, target switch
        {
            Target.Slot6 => f.DropPointOnScreen(6),
            Target.OwnSlot => f.DropPointOnScreen(2),
            Target.FarAboveBoard => f.DropPointOnScreen(2) + new Vector2(0, 400),
            _ => (f.DropPointOnScreen(0) + f.DropPointOnScreen(1)) / 2,
        });

        Assert.Equal(expectedFirstSlots, f.Levels()[..7]);
        var drop = Assert.Single(f.Drops);
        Assert.Equal(isCalc, drop.mIsCalc);
        Assert.Equal(targetPos, drop.mTargetPos);
        Assert.Equal(dragged.Pos, drop.mOriPos);
        if (targetPos < 0 && other != null && !isCalc) Assert.Equal(2, other.Pos);
        // the board shown follows the board stored, and no drag ghost is left behind
        for (var i = 0; i < 7; i++) Assert.Equal(expectedFirstSlots[i] > 0, f.View.GetShowItemDic().ContainsKey(i));
        Assert.Null(f.View.Node.Find("battle/downNode/stakesNode_tr/movePet"));
    }

    [Fact]
    public void Drop_on_a_function_icon_changes_nothing()
    {
        using var f = new BoardFixture(beforeStart: b => b.LayOut((2, 3)));
        f.OnLoop(() => Assert.True(f.Rules.CreateFuncItem(eFuncType.eTask)));
        Assert.Equal(-1, f.Levels()[0]);

        f.DragPet(2, f.DropPointOnScreen(0));

        Assert.True(Assert.Single(f.Drops).mIsCalc);
        Assert.Equal([-1, 0, 3], f.Levels()[..3]);
    }

    [Fact]
    public void A_merge_pays_its_tickets_two_seconds_later_and_a_swap_pays_none()
    {
        using var f = new BoardFixture(BoardFixture.QuietBattle, b => b.LayOut((2, 3), (6, 3), (8, 5)));
        var tickets = f.Game.Access.PlayerData.RedpackTicketCount;

        f.DragPet(6, f.DropPointOnScreen(8));
        f.Host.Advance(2.5);
        var afterSwap = tickets.Value;
        f.DragPet(2, f.DropPointOnScreen(8));
        f.Host.Advance(1.9);
        var justBefore = tickets.Value;
        f.Host.Advance(0.2);

        Assert.Equal(afterSwap, justBefore);
        Assert.Equal(afterSwap + BoardSettings.MergeRewardTickets, tickets.Value);
        Assert.True(BoardSettings.MergeRewardTickets > 0);
    }

    [Fact]
    public void A_merge_pays_nothing_once_the_battle_view_is_gone()
    {
        using var f = new BoardFixture(BoardFixture.QuietBattle, b => b.LayOut((2, 3), (6, 3)));
        var tickets = f.Game.Access.PlayerData.RedpackTicketCount;
        var before = tickets.Value;

        f.DragPet(2, f.DropPointOnScreen(6));
        f.Host.Advance(1.0);
        f.OnLoop(f.View.Node.Destroy);
        f.Host.Advance(1.5);

        Assert.Equal(before, tickets.Value);
    }

    [Fact]
    public void Equally_near_slots_go_to_the_lower_numbered_one()
    {
        using var f = new BoardFixture(beforeStart: b => b.LayOut((7, 2)));
        // widen the catch so the point between slots 0 and 1 counts as a drop on the board
        f.View.mStakeWidth = 400;
        var between = (f.View.GetStakeLocalPostion(0) + f.View.GetStakeLocalPostion(1)) / 2;

        var moved = f.OnLoop(() => f.Rules.MovePet(f.Board.GetItem(7)!, between, out _, out _));

        Assert.True(moved);
        Assert.Equal(2, f.Levels()[0]);
    }
}
