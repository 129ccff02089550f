/*
 * Drives the sign-in page by taps while a real server answers over loopback, then checks packets,
 * player record, day items, label and toasts. LoggedInAsync has to synchronise the clock and log
 * in before a page is opened. SignIn then taps and steps frames until the effect named by the test
 * shows. The transport test redirects the client by calling GameConsts.Configure while the page
 * stays open.
 */
using GameRedPack;
using Tarn.Protocol;
using Tarn.Server;
using Tarn.Tests.Server;

namespace Tarn.Tests.Pages.Activities;

/// <summary>The sign-in page against the reference game server over loopback.</summary>
public sealed class SignInPageTests
{
    /// <summary>
    /// The caller owns both results. Tests declare the server before the host, so disposal in
    /// reverse order ends the game while its server is still running.
    /// </summary>
    private static async Task<(LoopbackServer Server, ActivityHost Host)> LoggedInAsync()
    {
        var server = await LoopbackServer.StartAsync();
        var host = new ActivityHost(server.Url, server.Keys);
        host.Client.Run(ServerManager.Initialize);
        Assert.True(host.Client.Run(ServerManager.LoginAsync));
        return (server, host);
    }

    private static void SignIn(ActivityHost host, UIClockIn page, Func<bool> done)
    {
        // The tap only starts the work. The first pump waits for the caller's effect; the second
        // waits for the button to come back, so a following tap finds it enabled. A count at
        // UIClockIn.DayCount also ends that wait.
        host.Tap(page, "Content/get_btn");
        host.Client.Pump(done);
        host.Client.Pump(() => page.IsGetEnabled || host.Access.PlayerData.ClockInCount.Value >= UIClockIn.DayCount);
    }

    [Fact]
    public async Task A_sign_in_on_a_fresh_day_pays_the_sign_in_packet_once_and_a_second_tap_is_turned_away()
    {
        var (server, host) = await LoggedInAsync();
        await using var _ = server;
        using var __ = host;
        var player = host.Access.PlayerData;
        Assert.True(UIClockIn.HasRedPoint());
        var page = host.Open<UIClockIn>(UIClockIn.PATH);
        Assert.Equal([false, false], page.DayItems.Take(2).Select(d => d.IsDone));
        Assert.True(page.DayItems[0].IsToday);

        SignIn(host, page, () => host.Packets.Count > 0);

        Assert.Equal([(RedPackType.Sign, UIClockIn.SignRedPackId)], host.Packets);
        Assert.Equal(1, player.ClockInCount.Value);
        Assert.True(player.IsClockInToday.Value);
        Assert.True(page.DayItems[0].IsDone);
        Assert.True(page.DayItems[1].IsToday);
        Assert.True(host.Access.mTaskData.DailySign.Value);
        Assert.Equal(1, host.Access.mNewUserGiftData.GetProgress(3, 3003));
        Assert.False(UIClockIn.HasRedPoint());

        SignIn(host, page, () => host.Client.Toasts().Contains(UIClockIn.AlreadySignedToast));

        Assert.Single(host.Packets);
        // Asking the server directly shows that it holds the sign-in too, not only the client's
        // own record.
        Assert.Equal(ServerCodes.AlreadySignedIn, host.Client.Run(ServerManager.SignInReply).code);
    }

    [Fact]
    public async Task A_second_sign_in_the_same_day_is_refused_by_the_server_and_shown()
    {
        var (server, host) = await LoggedInAsync();
        await using var _ = server;
        using var __ = host;
        var page = host.Open<UIClockIn>(UIClockIn.PATH);
        SignIn(host, page, () => host.Packets.Count > 0);
        // A client whose record still says "not signed" (its save was restored) asks the server again.
        host.OnLoop(() => host.Access.PlayerData.IsClockInToday.Value = false);

        SignIn(host, page, () => host.Client.Toasts().Contains(UIClockIn.AlreadySignedToast));

        // The refused attempt pays nothing, yet it sets the cleared flag back to true and leaves
        // the count at 1.
        Assert.Single(host.Packets);
        Assert.True(host.Access.PlayerData.IsClockInToday.Value);
        Assert.Equal(1, host.Access.PlayerData.ClockInCount.Value);
    }

    [Fact]
    public async Task After_a_transport_error_the_button_works_again_and_the_watched_video_still_counts()
    {
        var (server, host) = await LoggedInAsync();
        await using var _ = server;
        using var __ = host;
        var page = host.Open<UIClockIn>(UIClockIn.PATH);
        // Login and page opening are already done, so the sign-in is what meets the unanswered
        // address.
        GameConsts.Configure(new ServerSettings(ActivityHost.UnansweredUrl(), server.Keys));

        SignIn(host, page, () => host.Client.Toasts().Contains(UIClockIn.NetworkToast));

        Assert.True(page.IsGetEnabled);
        Assert.Empty(host.Packets);
        Assert.Equal("重新签到", page.Node.Find("Content/get_btn/get_txtpro")!.GetComponent<Engine.Label>()!.Text);
        Assert.False(page.Node.Find("Content/get_btn/rv_img")!.ActiveSelf);

        // The real address must be back before the retry, which then pays one packet and moves the
        // count to 1.
        GameConsts.Configure(new ServerSettings(server.Url, server.Keys));
        SignIn(host, page, () => host.Packets.Count > 0);

        Assert.Equal([(RedPackType.Sign, UIClockIn.SignRedPackId)], host.Packets);
        Assert.Equal(1, host.Access.PlayerData.ClockInCount.Value);
        Assert.Equal("今日已签到", page.Node.Find("Content/get_btn/get_txtpro")!.GetComponent<Engine.Label>()!.Text);
    }
}
