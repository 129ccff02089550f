/*
 * Checks that the stake bar, the upgrade page and the defeat page show and change the stored stake
 * levels as they should. Tests set levels with Upgrade, mostly before the view starts, then find
 * nodes by path and click them through the headless host. Pages are opened by Open, which pumps
 * frames until the page is there. A reserved upgrade is counted in Stakes.UnlockNum: raising a
 * stake uses it up, while closing the upgrade page leaves it there for the bar's button.
 */
using Engine;
using Engine.Testing;
using MapleKit;

namespace Tarn.Tests.Battle.Board;

/// <summary>The stake bar of the battle view, its upgrade button, the stake upgrade page and the defeat page.</summary>
public sealed class StakePageTests
{
    private const string Bar = "battle/BG/destination_tr/unlockStake/";

    /// <summary>
    /// The columns are reserved upgrades, upgrades already made, bar text, bar fill and whether the
    /// button shows. Four upgrades put four stakes at level 1, giving 4/15 and a fill of about
    /// 0.267; 75 upgrades are five full levels of 15 stakes.
    /// </summary>
    [Theory]
    // fresh install: the 15 stakes at level 0 count as a finished level, so the next one starts at 0 of 15
    [InlineData(0, 0, "已解锁底座0/15", 0f, false)]
    [InlineData(1, 0, "已解锁底座0/15", 0f, true)]
    [InlineData(0, 4, "已解锁底座4/15", 4f / 15, false)]
    // everything at the top: bar full, no text, no button even with an upgrade in reserve
    [InlineData(1, 75, "", 1f, false)]
    public void The_bar_shows_the_stakes_of_the_level_being_unlocked(int reserved, int upgrades, string text, float fill, bool button)
    {
        // Levels and reserve are set before the view starts, so the bar is checked as the start
        // itself draws it, without a later refresh.
        using var f = new BoardFixture(beforeStart: b =>
        {
            Upgrade(b, upgrades);
            b.Stakes.UnlockNum.Value = reserved;
        });

        Assert.Equal(text, f.View.Node.Find(Bar + "slider/bar_txtpro")!.GetComponent<Label>()!.Text);
        Assert.Equal(fill, f.View.Node.Find(Bar + "slider/bar_img")!.GetComponent<Image>()!.FillAmount, 3);
        Assert.Equal(button, f.View.Node.Find(Bar + "operator_btn")!.ActiveSelf);
        // The button and noOperator_tr exclude each other: exactly one of them is active.
        Assert.Equal(!button, f.View.Node.Find(Bar + "noOperator_tr")!.ActiveSelf);
    }

    [Fact]
    public void The_upgrade_button_spends_a_reserved_upgrade_on_stake_0()
    {
        // All stakes are at level 0, so the one upgrade must go to the lowest-numbered stake and
        // leave stake 1 alone.
        using var f = new BoardFixture(beforeStart: b => b.Stakes.UnlockNum.Value = 1);

        f.Host.Click(TestHostPointer.ScreenCenter(f.View.Node.Find(Bar + "operator_btn")!));

        Assert.Equal(1, f.Stakes.GetLv(0));
        Assert.Equal(0, f.Stakes.GetLv(1));
        Assert.Equal(0, f.Stakes.UnlockNum.Value);
        Assert.Contains(f.Game.Lines, l => l.Text.Contains("Toast: 解锁成功"));
        Assert.Equal("已解锁底座1/15", f.View.Node.Find(Bar + "slider/bar_txtpro")!.GetComponent<Label>()!.Text);
        Assert.False(f.View.Node.Find(Bar + "operator_btn")!.ActiveSelf);
        // a second press with nothing in reserve does nothing
        f.OnLoop(f.View.OnClickUnlockStake);
        Assert.Equal(0, f.Stakes.GetLv(1));
    }

    [Fact]
    public void With_every_stake_at_level_2_the_page_offers_level_3()
    {
        // Thirty upgrades take all 15 stakes to level 1 and then to level 2. Row i stands for
        // level i + 1, so rows 0 and 1 are finished, row 2 is on offer and rows 3 and 4 show only
        // their target label.
        using var f = new BoardFixture(beforeStart: b => Upgrade(b, 30));
        var page = OpenStakePage(f);

        string[] progress = ["15/15", "15/15", "0/15", "", ""];
        for (var i = 0; i < 5; i++)
        {
            var row = page.mStakeChooseItems[i];
            Assert.Equal(i < 3, row.labelProgress_txtpro!.Node.ActiveSelf);
            // Compared only for rows whose progress label is active, so the two empty strings at
            // the end of the array are never read.
            if (i < 3) Assert.Equal(progress[i], row.labelProgress_txtpro.Text);
            Assert.Equal(i < 2, row.btnUnlocked_tr!.ActiveSelf);
            Assert.Equal(i == 2, row.btnUnlock_btn!.Node.ActiveSelf);
            Assert.Equal(i > 2, row.lableTarget_txtpro!.Node.ActiveSelf);
        }
        Assert.Equal("三级底座", page.mStakeChooseItems[2].labelLv_txtpro!.Text);
        Assert.Equal("攻击+25% 攻速+12%", page.mStakeChooseItems[2].labelEffect_txtpro!.Text);
        Assert.True(Color.TryParseHex("#ff7800", out var current));
        Assert.Equal(current, page.mStakeChooseItems[2].labelEffect_txtpro!.Color);
    }

    [Fact]
    public void Unlocking_a_row_raises_a_stake_at_once_and_closing_keeps_the_upgrade_in_reserve()
    {
        using var f = new BoardFixture(beforeStart: b => Upgrade(b, 30));

        var page = OpenStakePage(f);
        f.Host.Click(TestHostPointer.ScreenCenter(page.mStakeChooseItems[2].btnUnlock_btn!.Node));
        Assert.True(page.IsClosed);
        Assert.Equal(3, f.Stakes.GetLv(0));
        Assert.Equal(0, f.Stakes.UnlockNum.Value);

        // Stake 0 is now at level 3 and the other 14 at level 2. This time the page is closed
        // without unlocking, so stake 1 stays at level 2, one upgrade remains in reserve, and the
        // bar offers its button.
        page = OpenStakePage(f);
        f.Host.Click(TestHostPointer.ScreenCenter(page.Node.Find("contentNode/btnClose_btn")!));
        Assert.True(page.IsClosed);
        Assert.Equal(1, f.Stakes.UnlockNum.Value);
        Assert.Equal(2, f.Stakes.GetLv(1));
        Assert.True(f.View.Node.Find(Bar + "operator_btn")!.ActiveSelf);
    }

    [Theory]
    // the dimmed blank area far from the panel, as "点击空白处关闭" says, and both close buttons
    [InlineData("mask", 20f, 20f)]
    [InlineData("constNode/labelClose_btn", 0f, 0f)]
    [InlineData("contentNode/btnClose_btn", 0f, 0f)]
    public void The_blank_area_and_both_close_buttons_close_the_stake_page_keeping_the_upgrade(string node, float fromLeft, float fromBottom)
    {
        using var f = new BoardFixture(beforeStart: b => Upgrade(b, 30));
        var page = OpenStakePage(f);
        // A positive fromLeft means a fixed screen point, so the mask row taps (20, 20) and its
        // node name is not looked up. The zeros in the button rows select the centre of the named
        // node.
        var at = fromLeft > 0 ? new System.Numerics.Vector2(fromLeft, fromBottom) : TestHostPointer.ScreenCenter(page.Node.Find(node)!);

        f.Host.Click(at);

        Assert.True(page.IsClosed);
        Assert.Equal(1, f.Stakes.UnlockNum.Value);
    }

    [Fact]
    public void A_tap_on_the_panel_itself_does_not_close_the_stake_page()
    {
        using var f = new BoardFixture(beforeStart: b => Upgrade(b, 30));
        var page = OpenStakePage(f);

        f.Host.Click(TestHostPointer.ScreenCenter(page.Node.Find("contentNode/titleBg")!));

        Assert.False(page.IsClosed);
    }

    [Fact]
    public void Stake_pages_come_at_most_every_few_passed_levels()
    {
        using var f = new BoardFixture();
        var system = LevelSystem.Instance;
        // ToArray runs TakeStakePageTurn once for each number, in rising order. Left lazy, the
        // query would call it again on every enumeration of the result. With a gap of 3, for
        // example, the turns would be 0, 3, 6 and 9.
        var shown = Enumerable.Range(0, 12).Where(system.TakeStakePageTurn).ToArray();

        Assert.Equal(Enumerable.Range(0, 12).Where(i => i % LevelSystem.MinLevelsBetweenStakePages == 0), shown);
        Assert.True(LevelSystem.MinLevelsBetweenStakePages >= 3);
    }

    [Theory]
    [InlineData("contentNode/item_0/BtnGetPet_btn")]
    [InlineData("contentNode/item_3/BtnUpStake_btn")]
    [InlineData("contentNode/BtnClose_btn")]
    public void Every_button_of_the_defeat_page_closes_it(string button)
    {
        using var f = new BoardFixture();
        // Opened directly by path, with no lost battle needed, so only the buttons are under test.
        var page = Open<settleFail_view>(f, settleFail_view.PATH);

        f.Host.Click(TestHostPointer.ScreenCenter(page.Node.Find(button)!));

        Assert.True(page.IsClosed);
    }

    private static stakeChoose_view OpenStakePage(BoardFixture f)
    {
        var page = Open<stakeChoose_view>(f, stakeChoose_view.PATH);
        f.Host.Step(2);
        return page;
    }

    private static T Open<T>(BoardFixture f, string path) where T : PageBase
    {
        // Assigned inside the loop action, which has run by the time OnLoop returns. The wait then
        // steps frames instead of blocking on the task, and Result is read only once the task is
        // complete.
        Task<T?> open = null!;
        f.OnLoop(() => open = Maple.OpenPageAsync<T>(path));
        f.RunUntil(() => open.IsCompleted);
        f.Host.Step();
        return open.Result ?? throw new InvalidOperationException(path + " did not open");
    }

    /// <summary>Raises stakes one at a time the way upgrades do, <paramref name="count"/> times.</summary>
    private static void Upgrade(BoardFixture f, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Read anew on each pass because Update changes it. While fewer than 15 stakes have
            // the top level, another one is raised to it; once all 15 have it, the next level
            // begins. From a fresh install, pass 1 asks for level 1 and pass 16 for level 2.
            var top = f.Stakes.GetMaxLv();
            f.Stakes.Update(f.Stakes.GetCountByLv(top) >= 15 ? top + 1 : top);
        }
    }
}
