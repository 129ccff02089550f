/*
 * Plays the daily reward page against a loopback server, with real taps on its buttons. Open and
 * WatchVideo hide the waiting: both pump frames until the server's answer has reached the page, so
 * a test can check labels, stage states, toasts and request counts straight afterwards. The
 * server's minimum time between videos is set per test, because the default would interfere with
 * watching several in a row or would leave the refusal to chance.
 */
using MapleKit;
using Tarn.Server;

namespace Tarn.Tests.Pages;

/// <summary>The daily reward against the reference server: videos advance the stages, a completed stage withdraws, the device caps the day.</summary>
public sealed class DailyRewardPageTests
{
    /// <summary>
    /// The page can be open before its stages have arrived, so this waits for the items that the
    /// tests index into.
    /// </summary>
    private static UIDailyReward Open(CashOutFixture f)
    {
        var page = f.Client.Run(() => Maple.OpenPageAsync<UIDailyReward>(UIDailyReward.PATH))!;
        f.Pump(() => page.Items.Count > 0);
        return page;
    }

    /// <summary>
    /// The count is taken before the tap, because the page is also not busy before the tap has any
    /// effect. The wait needs exactly one more request, so a video that sent two would end in a
    /// timeout.
    /// </summary>
    private static void WatchVideo(CashOutFixture f, UIDailyReward page)
    {
        var sent = f.Requests(ServerManager.DailyRewardWatchRVApi);
        f.Tap(page.Node.Find("StageTarget/target/watchRv_btn")!);
        f.Pump(() => !page.IsBusy && f.Requests(ServerManager.DailyRewardWatchRVApi) == sent + 1);
    }

    private static string Text(UIDailyReward page, string path) => page.Node.Find(path)!.GetComponent<Engine.Label>()!.Text;

    [Fact]
    public async Task Videos_advance_the_stages_and_a_completed_stage_withdraws_after_binding()
    {
        await using var f = await CashOutFixture.StartAsync(r => r.MinSecondsBetweenVideos = 0);
        var page = Open(f);
        var first = page.Items[0].info!;
        Assert.Equal("今日剩余：（20/20）", Text(page, "StageTarget/target/watchRv_btn/todayRv_txtpro"));

        // No video has been watched yet, so the stage is incomplete and the tap must end in a
        // toast instead of a withdrawal.
        f.Tap(page.Items[0].WithdrawButton!.Node);
        Assert.Equal(["还未完成任务!"], f.Client.Toasts());

        for (var i = 0; i < first.total_progress; i++) WatchVideo(f, page);

        Assert.Equal(first.total_progress, f.Client.Game.Access.DailyRewardData.TodayRVCount.Value);
        Assert.Equal(DailyRewardItem.StatusWithdrawable, page.Items[0].info!.status);
        // Progress is shared between stages: the videos that completed the first one count towards
        // the second as well.
        Assert.Equal(first.total_progress, page.Items[1].info!.current_progress);
        // The label shows what is left of the day's 20; after 3 videos, for example, it would read
        // 17/20.
        Assert.Equal($"今日剩余：（{20 - first.total_progress}/20）", Text(page, "StageTarget/target/watchRv_btn/todayRv_txtpro"));

        f.Tap(page.Items[0].WithdrawButton!.Node);
        f.Pump(() => !page.IsBusy && f.Client.Toasts().Contains("提现成功"));

        Assert.Equal(DailyRewardItem.StatusWithdrawn, page.Items[0].info!.status);
        Assert.False(page.Items[0].WithdrawButton!.Interactable);
        Assert.Contains("绑定成功", f.Client.Toasts());
        // The total is two for one paid stage, since the account starts unbound and the withdrawal
        // goes out again once it is bound.
        Assert.Equal(2, f.Requests(ServerManager.DailyRewardWithdrawApi));
        // The videos count one each and the withdrawal one more, so a stage of 3 videos would give
        // 4.
        Assert.Equal(first.total_progress + 1, f.Client.Game.Access.mTaskData.DailyOnlineRewardNums.Value);
        var record = Assert.Single(f.Client.Run(() => ServerManager.DailyRewardRecordTodayInfo(1))!.items);
        Assert.EndsWith("**", record.nick_name);
        // The record carries a masked name, so the player's own nick name must not appear in it.
        Assert.NotEqual(f.Client.Player.NickName.Value, record.nick_name);
    }

    [Fact]
    public async Task The_rules_open_from_their_button_and_close_with_their_own()
    {
        await using var f = await CashOutFixture.StartAsync();
        var page = Open(f);
        var help = page.Node.Find("help_tr")!;
        f.Tap(page.Node.Find("Title/rule_btn")!);
        Assert.True(help.ActiveInHierarchy);
        // The help node is hidden through its own close button, which lies inside it and can be
        // tapped only while it is shown.
        f.Tap(page.Node.Find("help_tr/helpClose_btn")!);
        Assert.False(help.ActiveInHierarchy);
    }

    [Fact]
    public async Task Twenty_videos_a_day_on_the_device_then_no_video_starts_and_nothing_is_sent()
    {
        // Without a minimum gap the server accepts videos back to back, so the daily limit is what
        // stops the next one.
        await using var f = await CashOutFixture.StartAsync(r => r.MinSecondsBetweenVideos = 0);
        var page = Open(f);
        for (var i = 0; i < UIDailyReward.DAILYREWARD_MAX_RV_COUNT; i++) WatchVideo(f, page);
        Assert.Equal(Enumerable.Repeat("领取成功", 20), f.Client.Toasts());
        Assert.Equal("今日剩余：（0/20）", Text(page, "StageTarget/target/watchRv_btn/todayRv_txtpro"));

        f.Tap(page.Node.Find("StageTarget/target/watchRv_btn")!);
        // A few more frames give a wrongly started video the chance to send its request before the
        // count is checked.
        f.Client.Game.Host.Step(5);

        Assert.Equal(UIDailyReward.UsedUpToast, f.Client.Toasts().Last());
        Assert.Equal(20, f.Requests(ServerManager.DailyRewardWatchRVApi));
        Assert.Equal(20, f.Client.Game.Access.DailyRewardData.TodayRVCount.Value);
        // The limit is told by a toast, not by disabling the button, so a further tap can explain
        // itself again.
        Assert.True(page.Node.Find("StageTarget/target/watchRv_btn")!.GetComponent<Engine.Button>()!.Interactable);
    }

    [Fact]
    public async Task A_video_too_soon_after_the_last_is_refused_by_the_server_and_not_counted()
    {
        // An hour's gap makes the second video certain to be refused, however slowly the test
        // runs.
        await using var f = await CashOutFixture.StartAsync(r => r.MinSecondsBetweenVideos = 3600);
        var page = Open(f);
        WatchVideo(f, page);
        WatchVideo(f, page);

        Assert.Equal(["领取成功", "观看太频繁,请稍后再试"], f.Client.Toasts());
        // The request of the refused video was sent, yet the device's count moves on a granted
        // answer alone.
        Assert.Equal(1, f.Client.Game.Access.DailyRewardData.TodayRVCount.Value);
    }

    [Fact]
    public async Task The_passed_levels_bar_follows_the_level()
    {
        await using var f = await CashOutFixture.StartAsync();
        // Level counts from zero, so the value 4999 means 4999 levels passed. It is set before the
        // page opens, so the bar is built from it.
        f.Client.Game.Host.Loop.RunOnLoop(() => f.Client.Game.Access.mLevelData.Level.Value = 4999);
        var page = Open(f);

        Assert.Equal("已通过4999关", Text(page, "FinalTarget/progressBar/tgts_qp/lvPassed_txtpro"));
        // The fill is the share of 9999 levels: 4999 / 9999 is about 0.49995.
        Assert.Equal(4999f / 9999f, page.Node.Find("FinalTarget/progressBar/progress_img")!.GetComponent<Engine.Image>()!.FillAmount, 4);
    }
}
