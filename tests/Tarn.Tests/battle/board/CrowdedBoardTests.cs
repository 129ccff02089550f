using Engine;
using Tarn.Data;

namespace Tarn.Tests.Battle.Board;

/// <summary>
/// Half an hour of play on the board: function icons never crowd out pets, icons nobody taps leave again, and each
/// icon stands on its own stake.
/// </summary>
public sealed class CrowdedBoardTests
{
    private const double PlaySeconds = 30 * 60;
    private const double FrameSeconds = 1.0 / 20;

    [Fact]
    public void Half_an_hour_of_buying_and_merging_never_lets_icons_crowd_the_board()
    {
        using var f = new BoardFixture(BoardFixture.QuietBattle, b => b.LayOut());
        var random = new Random(23);
        var placed = 0;
        var left = 0;
        var spawns = 0;
        var iconsBefore = new HashSet<ShowItem>();
        var frames = (int)(PlaySeconds / FrameSeconds);
        for (var frame = 0; frame < frames; frame++)
        {
            f.Host.Step(1, FrameSeconds);
            if (frame % 20 == 0)
            {
                // A player's second: buy a pet, now and then merge a pair or sell the weakest pet when space runs low.
                var freeBefore = FreeSlots(f.Board);
                var bought = f.OnLoop(() => f.Rules.GeneratePets(1 + random.Next(2)));
                spawns++;
                Assert.True(bought || freeBefore == 0, $"a spawn failed at {frame * FrameSeconds:F0} s with {freeBefore} free slots");
                if (random.Next(3) == 0) f.OnLoop(() => f.Rules.QuickCombine());
                if (FreeSlots(f.Board) < 6) SellWeakest(f);
            }
            var icons = Icons(f.Board);
            Assert.True(icons.Count <= BoardSettings.MaxFuncIcons, $"{icons.Count} icons at {frame * FrameSeconds:F0} s");
            foreach (var icon in icons) if (!iconsBefore.Contains(icon)) placed++;
            foreach (var icon in iconsBefore) if (!icons.Contains(icon)) left++;
            iconsBefore = icons;
        }
        Assert.True(spawns > 1000, $"only {spawns} spawns");
        // The rules were exercised: icons came, and the untouched ones went by themselves.
        Assert.True(placed >= 3, $"only {placed} icons were placed");
        Assert.True(left >= 2, $"only {left} icons left the board");
    }

    [Fact]
    public void A_crowded_board_gets_no_icon_and_an_icon_stands_on_its_own_stake()
    {
        using var f = new BoardFixture(BoardFixture.QuietBattle, b => b.LayOut());
        // Eleven pets leave four slots: too few for an icon however many pets were bought.
        f.LayOut(Enumerable.Range(0, 11).Select(slot => (slot, 1 + slot % 5)).ToArray());
        for (var i = 0; i < BoardSettings.FuncIconThreshold * 2; i++)
        {
            f.OnLoop(() => f.Rules.RecoverShowItem(11));
            f.OnLoop(() => f.Rules.GeneratePets(6));
        }
        Assert.Empty(Icons(f.Board));

        f.OnLoop(() => f.Rules.CreateFuncItem(eFuncType.eTask));
        var slot = Array.IndexOf(f.Levels(), -1);
        var icon = (IconItem)f.View.GetShowItemDic()[slot];
        var stake = Corners(f.View.mStakesList[slot].Node);
        var shown = Corners(icon.mBtn!.Node);
        var stakeMidX = (stake[0].X + stake[2].X) / 2;
        Assert.InRange((shown[0].X + shown[2].X) / 2, stakeMidX - 1, stakeMidX + 1);
        // Its foot is on the stake, and it reaches no higher than the pets of its row.
        Assert.InRange(shown[0].Y, stake[0].Y, stake[2].Y);
        var pet = Corners(f.PetAt(0).GetMidPoint());
        Assert.True(shown[2].Y <= pet[2].Y + 1, $"the icon's top {shown[2].Y} is above a pet's top {pet[2].Y}");
    }

    private static System.Numerics.Vector3[] Corners(Node node)
    {
        var corners = new System.Numerics.Vector3[4];
        node.GetWorldCorners(corners);
        return corners;
    }

    private static int FreeSlots(ShowItemsData board) =>
        Enumerable.Range(0, ShowItemsData.MAX_STAKE_NUM).Count(i => board.GetItem(i) == null);

    private static HashSet<ShowItem> Icons(ShowItemsData board) =>
        Enumerable.Range(0, ShowItemsData.MAX_STAKE_NUM).Select(board.GetItem)
            .Where(i => i is { Type: eShowItemType.eFuncIcon } && (eFuncType)i.ID != eFuncType.eRedPage).Select(i => i!).ToHashSet();

    private static void SellWeakest(BoardFixture f)
    {
        var weakest = Enumerable.Range(0, ShowItemsData.MAX_STAKE_NUM)
            .Where(i => f.Board.GetItem(i) is { Type: eShowItemType.ePet })
            .OrderBy(i => f.Board.GetItem(i)!.Lv).FirstOrDefault(-1);
        if (weakest >= 0) f.OnLoop(() => f.Rules.RecoverShowItem(weakest));
    }
}
