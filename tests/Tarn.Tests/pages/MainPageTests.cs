/*
 * Tests the main page on top of a running battle, both built by MainPageFixture. Tap goes through
 * the pointer input and so covers hit testing and the buttons' throttle, while Press calls the
 * button's action directly. Game state is changed through OnLoop, and its effects are read from
 * the board's pet levels, the energy count, the labels and the log. Pages load their templates off
 * the loop, so tests that expect one wait for it with WaitForPage.
 */
using System.Numerics;
using Engine;

namespace Tarn.Tests.Pages;

/// <summary>The main page over the battle: spawning with energy, quick spawn, selling, the level text, the online gift and the boss packet.</summary>
public sealed class MainPageTests
{
    /// <summary>
    /// The spawn button has two roles here: it is tapped to buy a pet, and it is the target on
    /// which a dragged pet is sold.
    /// </summary>
    private const string Spawn = "Bottom/spawnPet_btn";

    [Fact]
    public void Without_energy_the_spawn_button_asks_for_the_energy_page_and_spends_nothing()
    {
        // LayOut without arguments leaves the board empty, so a pet spawned by mistake would show
        // as a level other than 0.
        using var f = new MainPageFixture(b => b.LayOut());
        f.Battle.OnLoop(() => f.Energy.EnergyCount.Value = 0);

        f.Tap(Spawn);

        f.WaitForPage("Energy/UISupplyEnergy");
        Assert.Equal(0, f.Energy.EnergyCount.Value);
        Assert.All(f.Battle.Levels(), lv => Assert.Equal(0, lv));
        Assert.False(f.Logged("生成Pet"));
    }

    [Fact]
    public void A_tap_on_spawn_buys_the_level_shown_on_the_button_for_one_energy()
    {
        // Place 0 is taken by a level 1 pet, so the new pet is expected in place 1.
        using var f = new MainPageFixture(b => b.LayOut((0, 1)));
        f.Battle.OnLoop(() => f.Energy.EnergyCount.Value = 5);
        // Read before the tap, since the spawn can change the level offered next.
        var shown = f.Page.PetLvToSpawn;
        Assert.Equal($"Lv.{shown}", f.Text(Spawn + "/spawnPetLv_txtpro"));

        f.Tap(Spawn);

        Assert.Equal(4, f.Energy.EnergyCount.Value);
        Assert.Equal(shown, f.Battle.Levels()[1]);
        Assert.True(f.Logged("生成Pet成功"));
    }

    [Fact]
    public void Quick_spawn_at_full_energy_says_so_and_keeps_the_bar()
    {
        using var f = new MainPageFixture();
        // The cap is read from the energy data, so the test holds if the maximum changes.
        f.Battle.OnLoop(() => f.Energy.EnergyCount.Value = f.Energy.MAX_ENERGY);

        f.Press(UIMainBtnType.QuickSpawn);

        Assert.True(f.Logged("Toast: " + UISupplyEnergy.FullToast));
        Assert.Equal(0f, f.Find("Bottom/quickSpawnPet_btn/cc_jdt/quickSpawnPetProgress_img").GetComponent<Image>()!.FillAmount);
    }

    /// <summary>
    /// A press fills an eighth of the bar, and the eighth press trades it for one energy: 7 presses
    /// leave 0.875 and no gain, 8 leave 0 and one energy, 16 leave 0 and two.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(8, 1)]
    [InlineData(16, 2)]
    public void Eight_quick_spawn_presses_give_one_energy_and_empty_the_bar(int presses, int gained)
    {
        using var f = new MainPageFixture();
        f.Battle.OnLoop(() => f.Energy.EnergyCount.Value = 10);
        var bar = f.Find("Bottom/quickSpawnPet_btn/cc_jdt/quickSpawnPetProgress_img").GetComponent<Image>()!;

        for (var i = 0; i < presses; i++)
        {
            f.Press(UIMainBtnType.QuickSpawn);
            f.Host.Step(10);
        }

        Assert.Equal(10 + gained, f.Energy.EnergyCount.Value);
        // The remainder after whole rounds of eight, times 0.125, is the expected fill.
        Assert.Equal(presses % 8 * 0.125f, bar.FillAmount, 3);
    }

    /// <summary>
    /// At 19 the sale brings the energy to 20. At 20 the pet is still sold and removed, but the
    /// energy stays at the cap.
    /// </summary>
    [Theory]
    [InlineData(19, 20)]
    [InlineData(20, 20)]
    public void A_pet_dropped_on_the_spawn_button_is_sold_for_one_energy_up_to_the_cap(int before, int after)
    {
        using var f = new MainPageFixture(b => b.LayOut((2, 3)));
        f.Battle.OnLoop(() => f.Energy.EnergyCount.Value = before);

        f.Battle.DragPet(2, f.Centre(Spawn));
        f.Host.Step(5);

        Assert.Equal(0, f.Battle.Levels()[2]);
        Assert.Equal(after, f.Energy.EnergyCount.Value);
        Assert.True(f.Logged("出售成功"));
    }

    [Fact]
    public void A_drop_outside_the_button_and_off_the_board_changes_nothing()
    {
        using var f = new MainPageFixture(b => b.LayOut((2, 3)));
        f.Battle.OnLoop(() => f.Energy.EnergyCount.Value = 10);

        // This point lies neither on the spawn button nor on a board place, so the pet has to
        // return to place 2.
        f.Battle.DragPet(2, new Vector2(360, 400));
        f.Host.Step(5);

        Assert.Equal(3, f.Battle.Levels()[2]);
        Assert.Equal(10, f.Energy.EnergyCount.Value);
        Assert.False(f.Logged("出售成功"));
    }

    [Fact]
    public void The_level_button_counts_levels_from_one()
    {
        using var f = new MainPageFixture();
        Assert.Equal("第1关", f.Text("Top/gameLevel_btn/gamelevel_txtpro"));

        // The stored level counts from zero: 0 is shown as level 1 and 3 as level 4.
        f.Battle.OnLoop(() => f.Battle.Game.Access.mLevelData.Level.Value = 3);

        Assert.Equal("第4关", f.Text("Top/gameLevel_btn/gamelevel_txtpro"));
    }

    /// <summary>
    /// 65 seconds split into 1 minute and 5 seconds, and both parts are padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(120, "02分00秒")]
    [InlineData(65, "01分05秒")]
    [InlineData(9, "00分09秒")]
    public void The_online_gift_countdown_shows_minutes_and_seconds_in_two_digits(int seconds, string text) =>
        Assert.Equal(text, UIMain.OnlineGiftCountdown(seconds));

    [Fact]
    public void The_online_gift_can_be_taken_after_120_one_second_steps()
    {
        using var f = new MainPageFixture();
        var button = f.Find("Top/onlineGift_btn").GetComponent<Button>()!;
        const string label = "Top/onlineGift_btn/onlineGiftTime_txtpro";
        Assert.Equal("02分00秒", f.Text(label));
        Assert.False(button.Interactable);

        // In 119.5 s the countdown has made 119 whole steps, so one second is left and the button
        // is still locked. One more second takes it past step 120.
        f.Host.Advance(119.5, 0.25);
        Assert.Equal("00分01秒", f.Text(label));
        Assert.False(button.Interactable);
        f.Host.Advance(1, 0.25);

        Assert.Equal(UIMain.OnlineGiftReady, f.Text(label));
        Assert.True(button.Interactable);
        // The flag is stored so that a gift already earned survives closing the game; the next
        // test starts from it.
        Assert.True(MapleKit.LocalBoolProperty.GetBool(UIMain.OnlineGiftReadyKey), "the ready gift is not remembered");
    }

    [Fact]
    public void A_gift_that_was_ready_when_the_game_closed_is_ready_at_the_next_start()
    {
        // The flag has to be set before the page exists, because the page decides at its start
        // whether to count down or to offer the gift.
        using var f = new MainPageFixture(_ => MapleKit.LocalBoolProperty.SetBool(UIMain.OnlineGiftReadyKey, true));

        Assert.Equal(UIMain.OnlineGiftReady, f.Text("Top/onlineGift_btn/onlineGiftTime_txtpro"));
        Assert.True(f.Find("Top/onlineGift_btn").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Without_a_boss_reward_the_pass_level_button_only_says_so()
    {
        using var f = new MainPageFixture();

        f.Press(UIMainBtnType.PassLevel);

        Assert.True(f.Logged("暂时没有累计红包，快去过关击杀boss来获得奖励吧"));
        Assert.False(f.Logged("OpenRed"));
        // An index of -1 means that no boss reward is waiting.
        Assert.Equal(-1, f.Battle.Game.Access.mLevelData.GetRewardLevelIndex());
    }

    [Fact]
    public void Every_entry_button_is_shown()
    {
        using var f = new MainPageFixture();
        // ActiveInHierarchy also fails when a parent is hidden. The entry's name is passed as the
        // message, so a failure says which button is missing.
        foreach (var entry in new[] { "withdraw_btn", "dailyReward_btn", "clockIn_btn", "gameLevel_btn", "newUserGift_btn", "passLevel_btn",
                     "onlineGift_btn", "limitActivity_btn", "withdrawThousand_btn", "bank_btn", "petBook_btn" })
            Assert.True(f.Find("Top/" + entry).ActiveInHierarchy, entry);
        foreach (var entry in new[] { "spawnPet_btn", "quickSpawnPet_btn", "quickCombine_btn", "cooperation_btn", "dailyTask_btn" })
            Assert.True(f.Find("Bottom/" + entry).ActiveInHierarchy, entry);
    }

    [Theory]
    [InlineData(UIMainBtnType.Avatar, "Common/UISetting")]
    [InlineData(UIMainBtnType.Withdraw, "Withdraw/UIWithdraw")]
    [InlineData(UIMainBtnType.DailyReward, "DailyReward/UIDailyReward")]
    [InlineData(UIMainBtnType.ClockIn, "ClockIn/UIClockIn")]
    [InlineData(UIMainBtnType.NewUserGift, "NewUserGift/UINewUserGift")]
    [InlineData(UIMainBtnType.OnlineGift, "RedPack/Prefab/RedPack")]
    [InlineData(UIMainBtnType.LimitActivity, "TimeLimit/UINextDay")]
    [InlineData(UIMainBtnType.WithdrawThousand, "Thousand/UIThousand")]
    [InlineData(UIMainBtnType.Bank, "Money/Prefab/Money")]
    [InlineData(UIMainBtnType.PetBook, "PetMap/UIPetMap")]
    [InlineData(UIMainBtnType.Cooperation, "Cooperation/UICooperation")]
    [InlineData(UIMainBtnType.DailyTask, "Task/Prefabs/UITask")]
    public void Every_entry_button_opens_its_page(UIMainBtnType button, string path)
    {
        using var f = new MainPageFixture();
        // The limited activity opens its page only while its status allows it; the other entries
        // do not depend on this.
        f.Battle.OnLoop(() => f.Battle.Game.Access.PlayerData.ActivityInfo.status = UINextDay.StatusOpen);

        f.Press(button);

        f.WaitForPage(path);
    }

    [Fact]
    public void With_a_boss_reward_waiting_the_pass_level_button_opens_its_red_packet()
    {
        using var f = new MainPageFixture();
        // One stored reward is enough to take the button from its toast to the red packet page.
        f.Battle.OnLoop(() => f.Battle.Game.Access.mLevelData.AddReward(2));

        f.Press(UIMainBtnType.PassLevel);

        f.WaitForPage("RedPack/Prefab/RedPack");
        Assert.False(f.Logged("暂时没有累计红包"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(UINextDay.StatusEnrolled, true)]
    [InlineData(UINextDay.StatusOpen, true)]
    public void After_the_next_day_page_closes_its_entry_stays_only_while_the_activity_runs(int statusAtClose, bool shown)
    {
        using var f = new MainPageFixture();
        var activity = f.Battle.Game.Access.PlayerData.ActivityInfo;
        f.Battle.OnLoop(() => activity.status = UINextDay.StatusOpen);
        f.Press(UIMainBtnType.LimitActivity);
        f.WaitForPage(UIMain.NextDayPath);
        // The entry is forced to the opposite of the expected state, so the final check can pass
        // only if closing the page really updates it.
        f.Battle.OnLoop(() => f.Find("Top/limitActivity_btn").SetActive(!shown));

        f.Host.Step(5);
        // Frames alone must not correct the entry while the page is open; this ties the update to
        // the close.
        Assert.Equal(!shown, f.Find("Top/limitActivity_btn").ActiveSelf);

        var page = MapleKit.Maple.FindPage(UIMain.NextDayPath)!;
        // Status and close go into one loop action, so the update after the close sees the new
        // status.
        f.Battle.OnLoop(() =>
        {
            activity.status = statusAtClose;
            page.Close();
        });
        f.Battle.RunUntil(() => page.IsClosed);
        f.Host.Step(5);

        Assert.Equal(shown, f.Find("Top/limitActivity_btn").ActiveSelf);
    }

    [Fact]
    public void The_limited_activity_stays_closed_while_no_activity_runs()
    {
        using var f = new MainPageFixture();
        f.Battle.OnLoop(() => f.Battle.Game.Access.PlayerData.ActivityInfo.status = 0);

        f.Press(UIMainBtnType.LimitActivity);
        // The frames give a page opened by mistake time to appear before its absence is checked.
        f.Host.Step(30);

        Assert.Null(MapleKit.Maple.FindPage("TimeLimit/UINextDay"));
    }

    /// <summary>
    /// The best pet is level 4. A merge at level 1 is three below it and qualifies; one at level 2
    /// is two below and does not.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(1, 0, false)] // a level-up that gains nothing is not offered
    public void A_merge_three_levels_below_the_best_pet_offers_the_free_level_up(int mergedLv, int levelsGained, bool offered)
    {
        using var f = new MainPageFixture(b => b.LayOut((0, 4), (1, mergedLv)));
        f.Battle.OnLoop(() =>
        {
            // A daily count of 3 and an interval of 0 keep those limits from refusing, so the
            // level gap and the levels gained decide the result.
            f.Battle.Game.Access.PlayerData.RemoteConfig = new Tarn.Server.BaseConfig
            {
                free_level_up_trigger_level = 1, free_level_up_daily_count = 3, free_level_up_interval = 0,
                free_level_up_role_level_num = levelsGained,
            };
            f.Page.CheckFreeLevelUp(new DragData(false, 2, 1, Vector2.Zero));
        });

        Assert.Equal(offered, f.Logged("免费升级弹窗"));
        // The log line precedes the page, whose template still has to load, so the page is waited
        // for separately.
        if (offered) f.WaitForPage("FreeLevelUp/UIFreeLevelUp");
    }

    [Fact]
    public async Task A_page_that_cannot_be_opened_is_logged_and_the_game_goes_on()
    {
        using var f = new MainPageFixture(b => b.LayOut());
        f.Battle.OnLoop(() => f.Energy.EnergyCount.Value = 5);
        Task<MapleKit.PageBase?> open = null!;
        // The task is kept rather than awaited here, because opening needs frames to go on and
        // RunUntil supplies them. The later await reads a result that is already complete.
        f.Battle.OnLoop(() => { open = EntryPages.Open("Missing/UIMissing"); });
        f.Battle.RunUntil(() => open.IsCompleted);

        // A failed opening ends in null and a log line, not in an exception for the caller.
        Assert.Null(await open);
        Assert.True(f.Logged("The page Missing/UIMissing could not be opened"));
        // A spawn that still works shows that the failed opening stopped neither the frame loop
        // nor the input.
        f.Tap(Spawn);
        Assert.True(f.Logged("生成Pet成功"));
    }
}
