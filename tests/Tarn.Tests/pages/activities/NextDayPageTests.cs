using GameRedPack;
using Tarn.Server;
using Tarn.Tests.Server;

namespace Tarn.Tests.Pages.Activities;

/// <summary>The next-day activity against the reference game server, its day moved by a clock the test holds.</summary>
public sealed class NextDayPageTests
{
    private sealed class ManualClock(DateTimeOffset start) : TimeProvider
    {
        private DateTimeOffset _now = start;

        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }

    [Theory]
    [InlineData(35000, "¥350元", " 350")] // tickets, 100 a yuan, as everywhere else in the game
    [InlineData(300, "¥3元", " 3")]
    [InlineData(199, "¥1元", " 1")]
    [InlineData(0, "", " 0")]
    public void The_reward_is_shown_in_whole_yuan_at_100_tickets_a_yuan(int tickets, string reward, string alert)
    {
        using var host = new ActivityHost();
        host.OnLoop(() =>
        {
            host.Access.PlayerData.ActivityInfo.status = UINextDay.StatusOpen;
            host.Access.PlayerData.ActivityInfo.reward_tickets = tickets;
        });

        var page = host.Open<UINextDay>(UINextDay.PATH);

        Assert.Equal((reward, alert), (page.RewardText, page.AlertText));
    }

    [Fact]
    public async Task Enrolled_today_the_reward_is_collected_on_the_next_server_day_and_the_player_is_enrolled_again()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await using var server = await LoopbackServer.StartAsync(o => o.Clock = clock);
        using var host = new ActivityHost(server.Url, server.Keys);
        host.Client.Run(ServerManager.Initialize);
        Assert.True(host.Client.Run(ServerManager.LoginAsync));
        var player = host.Access.PlayerData;
        Assert.Equal(UINextDay.StatusOpen, player.ActivityInfo.status);
        Assert.True(UINextDay.HasRedPoint());

        var page = host.Open<UINextDay>(UINextDay.PATH);
        Assert.Equal("¥3元", page.RewardText);
        Assert.Equal(" 3", page.AlertText);
        host.Tap(page, "content/xianshihuodong/baoming/btnCommit_tr");
        host.Client.Pump(() => player.ActivityInfo.status == UINextDay.StatusEnrolled);

        Assert.Equal(1, host.Access.mTaskData.DailyActivityNums.Value);
        Assert.False(page.IsCommitEnabled);
        Assert.True(page.IsAlertShown);
        Assert.False(UINextDay.HasRedPoint());
        Assert.True(UINextDay.IsCanShow());
        host.OnLoop(page.Close);

        // The next server day: the clock is synchronised again and the user record fetched, as at a new start.
        clock.Advance(TimeSpan.FromDays(1));
        host.Client.Run(ServerManager.Initialize);
        Assert.True(host.Client.Run(ServerManager.LoginAsync));
        Assert.Equal(UINextDay.StatusReady, player.ActivityInfo.status);

        page = host.Open<UINextDay>(UINextDay.PATH);
        Assert.True(page.IsCommitEnabled);
        Assert.False(page.IsAlertShown);
        // The reward request is lost on the way: the button works again and nothing is paid.
        GameConsts.Configure(new ServerSettings(ActivityHost.UnansweredUrl(), server.Keys));
        host.Tap(page, "content/xianshihuodong/baoming/btnCommit_tr");
        host.Client.Pump(() => host.Client.Toasts().Contains(UINextDay.NetworkToast) && page.IsCommitEnabled);
        Assert.Empty(host.Packets);
        Assert.Equal(UINextDay.StatusReady, player.ActivityInfo.status);

        GameConsts.Configure(new ServerSettings(server.Url, server.Keys));
        host.Tap(page, "content/xianshihuodong/baoming/btnCommit_tr");
        host.Client.Pump(() => host.Packets.Count > 0 && player.ActivityInfo.status == UINextDay.StatusEnrolled);

        Assert.True(page.IsClosed);
        Assert.Equal([(RedPackType.Activity, 300)], host.Packets);
        Assert.Equal(300, player.RedpackTicketCount.Value);
        Assert.Equal(2, host.Access.mTaskData.DailyActivityNums.Value);
        // The server agrees: the reward was paid once and the next round is taken.
        Assert.Null(host.Client.Run(ServerManager.ActivityReward));
        Assert.True(host.Client.Run(ServerManager.LoginAsync));
        Assert.Equal(UINextDay.StatusEnrolled, player.ActivityInfo.status);
        Assert.Equal(300, player.RedpackTicketCount.Value);
    }
}
