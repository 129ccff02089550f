/*
 * Opens red packets through a real client and a loopback server and checks what the player sees,
 * what the opener is told and what the server keeps. The client's Open shows a packet under a
 * name, AnswerOf gives the outcome of its claim, and Heard lists the results reported to the
 * opener of that name. Sent counts the requests per API, which tells a packet that was claimed
 * from one that was only closed. Where totals matter, a second login replaces the client's values
 * with the server's and the two are compared.
 */
using Game.Cfg;
using GameRedPack;
using MapleKit;
using Tarn.Server;
using Tarn.Tests.Server;

namespace Tarn.Tests.Economy;

/// <summary>Red packets opened, claimed and declined against the reference server over loopback.</summary>
public sealed class RedPackClaimTests
{
    [Fact]
    public async Task The_air_drop_is_free_first_then_two_videos_then_free_again_and_the_totals_are_the_servers()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var game = new RedPackClient(server);
        var offers = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            var page = game.Open(RedPackType.AirDrop, 0, "drop" + i);
            var free = page.NodeOf("FreeRedLine_btn")!.ActiveSelf;
            // Exactly one of the two buttons may show, so reading the free one is enough to choose
            // the claim.
            Assert.NotEqual(free, page.NodeOf("RedLine_btn")!.ActiveSelf);
            offers.Add(free ? "free" : "video");
            game.OnLoop(free ? page.FreeClaim : page.Reward);
            Assert.True(game.AnswerOf(page));
            Assert.Equal(page.PercentShown + "%", page.TextOf("RedSliser_txtpro"));
            game.OnLoop(page.CloseBtn);
            // The opener hears one result per packet, and the name differs in each round so that
            // results do not mix.
            Assert.Equal([true], game.Heard["drop" + i]);
        }
        Assert.Equal(["free", "video", "video", "free"], offers);
        // All four rounds reach the server, the free ones included.
        Assert.Equal(4, game.Sent(ServerManager.AddRedPacketProgressApi));

        // Captured before the login overwrites it, so the comparison sets the client's own totals
        // against the server's.
        var shown = (game.Player.RedPacketInfo.sku_id, game.Player.RedPacketInfo.current_progress, game.Player.RedpackTicketCount.Value);
        Assert.True(shown.Value > 0);
        Assert.True(game.Client.Run(ServerManager.LoginAsync));
        Assert.Equal(shown, (game.Player.RedPacketInfo.sku_id, game.Player.RedPacketInfo.current_progress, game.Player.RedpackTicketCount.Value));
    }

    [Theory]
    // pet and task packets show the big 开 coin; a tap on it claims like the video button
    [InlineData(RedPackType.Battle, 1001)]
    [InlineData(RedPackType.Task, 1005)]
    public async Task A_tap_on_the_big_open_coin_claims_the_packet(RedPackType type, int id)
    {
        await using var server = await LoopbackServer.StartAsync();
        using var game = new RedPackClient(server);
        var page = game.Open(type, id, "coin");
        var coin = page.Node.Find("RedLevel_tr/hongbao/open")!;
        // The coin may not be visible at once, and a tap needs it active along with all its
        // parents.
        game.Client.Pump(() => coin.ActiveInHierarchy);

        // Goes through the pointer at the coin's place on screen instead of calling Reward, so the
        // coin's own wiring is tested.
        Engine.Testing.TestHostPointer.Click(game.Client.Game.Host, Engine.Testing.TestHostPointer.ScreenCenter(coin));

        Assert.True(game.AnswerOf(page));
        Assert.Equal(1, game.Sent(ServerManager.AddRedPacketProgressApi));
    }

    [Fact]
    public async Task A_claim_over_the_servers_cap_is_refused_with_a_toast_and_changes_nothing()
    {
        // The cap is set so low that an ordinary claim exceeds it and the server refuses.
        await using var server = await LoopbackServer.StartAsync(o => o.Rules.MaxProgressPerClaim = 0.0001);
        using var game = new RedPackClient(server);
        var before = (game.Player.RedPacketInfo.current_progress, game.Player.RedpackTicketCount.Value);

        var page = game.Open(RedPackType.OnLine, 1005, "online");
        game.OnLoop(page.Reward);
        Assert.False(game.AnswerOf(page));
        game.Client.Pump(() => game.Client.Toasts().Contains(RedPack.ClaimFailedToast));
        // 90 frames are 1.5 s, after which the bar must stand at the old progress and not at the
        // one the claim hoped for.
        game.Client.Game.Host.Step(90, 1 / 60.0);
        Assert.Equal(before.current_progress, page.YellowFill, 4);
        Assert.Equal("0%", page.TextOf("RedSliser_txtpro"));
        game.OnLoop(page.CloseBtn);

        Assert.Equal([false], game.Heard["online"]);
        // The values are read again from the server, so the refusal is shown to have changed
        // nothing there either.
        Assert.True(game.Client.Run(ServerManager.LoginAsync));
        Assert.Equal(before, (game.Player.RedPacketInfo.current_progress, game.Player.RedpackTicketCount.Value));
    }

    [Fact]
    public async Task An_activity_packet_shows_its_tickets_and_never_calls_add_progress()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var game = new RedPackClient(server);
        // For this type the number is the ticket amount, shown as it is, and not an id as with the
        // online packet's 1005.
        var page = game.Open(RedPackType.Activity, 300, "activity");

        Assert.True(page.NodeOf("RedNum_tr")!.ActiveSelf);
        Assert.True(page.NodeOf("active_tr")!.ActiveSelf);
        Assert.False(page.NodeOf("panrtSlider_tr")!.ActiveSelf);
        Assert.Equal("300", page.TextOf("RedSliser_txtpro"));
        game.OnLoop(page.CloseBtn);
        game.Client.Game.Host.Step(40, 1 / 60.0);

        // Closing without a claim still reports to the opener, with false.
        Assert.Equal([false], game.Heard["activity"]);
        Assert.Equal(0, game.Sent(ServerManager.AddRedPacketProgressApi));
        Assert.False(RedPackManager.Instance.IsCliamg);
    }

    [Fact]
    public async Task A_boss_packet_declined_from_its_offer_reports_false_and_the_level_reward_stays()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var game = new RedPackClient(server);
        // A successful claim comes first, so the boss packet must report its own false and not the
        // result left by the packet before it.
        var earlier = game.Open(RedPackType.OnLine, 1005);
        game.OnLoop(earlier.Reward);
        Assert.True(game.AnswerOf(earlier));
        game.OnLoop(earlier.CloseBtn);

        var levels = game.Client.Game.Access.mLevelData;
        game.OnLoop(() => levels.AddReward(3));
        var heard = new List<bool>();
        // Opened through the manager directly because the callback does work of its own: the level
        // reward is removed only on a claim, so after a decline index 3 must still be there.
        game.OnLoop(() => RedPackManager.Instance.OpenRed(RedPackType.MainBoss, 3, claimed =>
        {
            heard.Add(claimed);
            if (claimed) levels.RemoveReward(3);
        }));
        // The kind is checked too, so that the earlier online packet's page cannot be mistaken for
        // this one.
        game.Client.Pump(() => Maple.FindPage(Consts.redPath) is RedPack { IsClosed: false } p && p.Kind == RedPackType.MainBoss);
        var page = (RedPack)Maple.FindPage(Consts.redPath)!;
        Assert.True(page.NodeOf("RedBoss_tr")!.ActiveSelf);
        game.OnLoop(page.CloseBtn);
        game.Client.Game.Host.Step(40, 1 / 60.0);

        Assert.Equal([false], heard);
        Assert.Equal(3, levels.GetRewardLevelIndex());
    }

    [Fact]
    public async Task A_second_opening_while_the_first_claim_is_in_flight_leaves_each_opener_its_own_outcome()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var game = new RedPackClient(server);
        // Takes the id from the first row of the task table, so the test does not depend on a
        // fixed number.
        var task = Maple.GetCfg<TaskCfg>()!.GetEntryByIndex(0)!.mId;
        var first = game.Open(RedPackType.Task, task, "first");
        game.OnLoop(first.Reward);
        // Confirms that the claim is under way before the second opening, which is the overlap
        // under test.
        Assert.True(first.Opening.ClaimStarted);
        var second = game.Open(RedPackType.Task, task, "second");

        Assert.True(first.IsClosed);
        // The first page is already closed, yet its opener must still get the server's answer,
        // while the second opener has heard nothing.
        game.Client.Pump(() => game.Heard["first"].Count > 0);
        Assert.Equal([true], game.Heard["first"]);
        Assert.Empty(game.Heard["second"]);
        Assert.False(second.Opening.ClaimStarted);

        game.OnLoop(second.Decline);
        game.Client.Game.Host.Step(40, 1 / 60.0);
        Assert.Equal([true], game.Heard["first"]);
        Assert.Equal([false], game.Heard["second"]);
        // Only the first packet was claimed; declining the second sends no request.
        Assert.Equal(1, game.Sent(ServerManager.AddRedPacketProgressApi));
    }
}
