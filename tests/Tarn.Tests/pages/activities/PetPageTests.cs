using Engine;
using GameRedPack;
using MapleKit;
using Tarn.Data;
using Tarn.Tests.Battle.Board;

namespace Tarn.Tests.Pages.Activities;

/// <summary>The pet map, the free level-up, the energy supply and the new-pet pages.</summary>
public sealed class PetPageTests : IDisposable
{
    private readonly ActivityHost _host = new();

    public void Dispose() => _host.Dispose();

    private ShowItemsData Board => _host.Access.mShowItemsData;

    /// <summary>
    /// Empties every slot before adding, so the board holds exactly the given pets. The whole
    /// change runs as one action on the game loop.
    /// </summary>
    private void LayOut(params (int Slot, int Lv)[] pets) => _host.OnLoop(() =>
    {
        for (var i = 0; i < ShowItemsData.MAX_STAKE_NUM; i++) Board.RemoveItem(i);
        foreach (var (slot, lv) in pets) Board.AddItem(BoardFixture.PetItem(slot, lv));
    });

    /// <summary>
    /// Reads the stored claim mark of a pet: 1 once its packet was claimed, 0 before that.
    /// </summary>
    private static int Pref(int petId) => Runtime.Require.Service<Preferences>().GetInt(UIPetMap.PrefsKey(petId));

    [Fact]
    public void The_pet_map_shows_the_unlocked_pets_in_colour_with_their_reward_marks()
    {
        LayOut((0, 1), (1, 2), (2, 3), (3, 4), (4, 5));
        var map = _host.Open<UIPetMap>(UIPetMap.PATH);
        _host.Client.Pump(() => map.Grid!.ShownItems.Count >= 9);
        // ShownItems is keyed by cell index, so sorting by key gives the cells in pet order,
        // whatever order the grid created them in.
        var cells = map.Grid!.ShownItems.OrderBy(c => c.Key).Select(c => c.Value.GetComponent<PetMapItem>()!).ToList();
        // Locked cells carry a material and unlocked ones have none. The material can arrive after
        // the cell, so the test waits before relying on the difference.
        _host.Client.Pump(() => cells.Skip(5).All(c => c.PetImage.Material != null));

        Assert.Equal(5, map.UnlockCount);
        Assert.Equal("5/30", map.ProgressText);
        Assert.Equal([true, true, true, true, true, false, false], cells.Take(7).Select(c => c.isUnlock));
        Assert.Equal([true, true, true, true, true, false, false], cells.Take(7).Select(c => c.IsRewardShown));
        Assert.All(cells.Take(5), c => Assert.Null(c.PetImage.Material));
        Assert.True(UIPetMap.HasRedPoint());

        _host.Tap(cells[6].Node);
        // A tap on a locked pet must open no packet, which is checked before the unlocked one is
        // tapped.
        Assert.Empty(_host.Packets);
        _host.Tap(cells[0].Node);

        Assert.Equal([(RedPackType.Battle, 1001)], _host.Packets);
        Assert.False(cells[0].IsRewardShown);
        Assert.Equal(1, Pref(1001));

        // Claims the remaining four through OnClick, after which no reward is left. The battle
        // screen's red point entry for the pet map must agree with the page's own answer.
        _host.OnLoop(() => cells.Skip(1).Take(4).ToList().ForEach(c => c.OnClick()));
        Assert.False(UIPetMap.HasRedPoint());
        Assert.Equal(UIPetMap.HasRedPoint(), BattleHandleSystem.Instance.mRedPointViews[eFuncType.ePetMap]!());
    }

    [Fact]
    public void A_pet_packet_that_is_not_claimed_keeps_its_mark()
    {
        LayOut((0, 1));
        var map = _host.Open<UIPetMap>(UIPetMap.PATH);
        _host.Client.Pump(() => map.Grid!.ShownItems.ContainsKey(0));
        var cell = map.Grid!.ShownItems[0].GetComponent<PetMapItem>()!;
        // Can be set after the page is open, since the host reads it when a packet is requested.
        // False stands for a packet closed without a claim, so neither the mark nor the preference
        // may change.
        _host.PacketAnswer = false;

        _host.Tap(cell.Node);

        Assert.Single(_host.Packets);
        Assert.True(cell.IsRewardShown);
        Assert.Equal(0, Pref(1001));
    }

    /// <summary>
    /// The gain is two levels with a ceiling of 30: 5 becomes 7, while 29 becomes 30 and not 31.
    /// </summary>
    [Theory]
    [InlineData(5, 7)]
    [InlineData(29, 30)]
    public void The_free_level_up_raises_the_pet_at_most_to_the_highest_level_and_counts_a_use(int level, int target)
    {
        LayOut((3, level));
        // The argument 3 is the board slot filled above, not a level.
        var page = _host.Open<UIFreeLevelUp>(UIFreeLevelUp.PATH, 3);
        Assert.Equal((level, target), (page.OriginLevel, page.TargetLevel));
        Assert.Equal(level + "级", page.Node.Find("Content/left/leftLv_txtpro")!.GetComponent<Label>()!.Text);

        _host.Tap(page, "Content/levelup_btn");

        Assert.True(page.IsClosed);
        Assert.Equal(target, Board.GetItem(3)!.Lv);
        Assert.Equal(1, _host.Access.PlayerData.FreeUpLevelTodayCount.Value);
    }

    [Fact]
    public void A_pet_at_the_highest_level_is_not_offered_the_free_level_up()
    {
        LayOut((3, 30), (4, 12));
        // Slot 3 is at the ceiling, slot 4 has room to rise, and slot 5 is empty, which also
        // counts as no gain.
        Assert.False(UIFreeLevelUp.HasGain(3));
        Assert.True(UIFreeLevelUp.HasGain(4));
        Assert.False(UIFreeLevelUp.HasGain(5));

        var page = _host.Open<UIFreeLevelUp>(UIFreeLevelUp.PATH, 3);

        // The page closes itself on opening when there is nothing to gain, leaving the level and
        // the daily use count untouched.
        Assert.True(page.IsClosed);
        Assert.Equal(30, Board.GetItem(3)!.Lv);
        Assert.Equal(0, _host.Access.PlayerData.FreeUpLevelTodayCount.Value);
    }

    [Theory]
    // the refill fills up to the cap; at the cap it says so instead of showing 40/20
    [InlineData(15, 20, UISupplyEnergy.SuccessToast)]
    [InlineData(0, 20, UISupplyEnergy.SuccessToast)]
    [InlineData(20, 20, UISupplyEnergy.FullToast)]
    public void The_energy_video_fills_up_to_the_cap_and_the_new_pet_bonus_stops_at_the_cap(int before, int after, string toast)
    {
        var energy = _host.Access.EnergyData.EnergyCount;
        _host.OnLoop(() => energy.Value = before);
        var supply = _host.Open<UISupplyEnergy>(UISupplyEnergy.PATH);
        _host.Tap(supply, "Content/go_btn");
        _host.Client.Pump(() => supply.IsClosed);
        Assert.Equal(after, energy.Value);
        Assert.Contains(toast, _host.Client.Toasts());

        _host.OnLoop(() => energy.Value = 18);
        var newPet = _host.Open<UIUnLockNewPet>(UIUnLockNewPet.PATH, 6);
        Assert.Equal(6, newPet.Level);
        _host.Tap(newPet, "Content/getEnergy_btn");
        Assert.True(newPet.IsClosed);
        Assert.Equal(20, energy.Value);
    }
}
