/*
 * Plays the piggy bank's cycle against a loopback server whose rules object the test keeps, so
 * that it can move the server's day. The unripe bank is tapped first and must send nothing; then a
 * packet is claimed, the day moves on and the refreshed bank is drawn. A new login at the end
 * reads the totals back from the server. OpenMoney brings up the page for both visits.
 */
using GameRedPack;
using MapleKit;
using Tarn.Server;
using Tarn.Tests.Server;

namespace Tarn.Tests.Economy;

/// <summary>The piggy bank against the reference server: drawn only when ripe, and the draw's ticket total is the player's.</summary>
public sealed class PiggyBankTests
{
    [Fact]
    public async Task The_piggy_bank_is_drawn_only_at_status_two_and_its_ticket_total_is_kept()
    {
        var rules = new Tarn.GameServer.GameRules();
        await using var server = await LoopbackServer.StartAsync(o => o.Rules = rules);
        // Declared after the server, so it is disposed first and the client never outlives its
        // server.
        using var game = new RedPackClient(server);

        var page = OpenMoney(game);
        Assert.Equal(Money.LaterText, page.ButtonText);
        game.OnLoop(page.VideoOnClick);
        Assert.Null(page.Draw);
        Assert.Equal(0, game.Sent(RedPackManager.PiggyBankDrawApi));
        // "明日领取" answers the tap with a word instead of nothing.
        Assert.NotEmpty(game.Client.Logged("Toast: " + Money.NotRipeToast));
        game.OnLoop(page.CloseBtnOnClick);
        game.Client.Pump(() => page.IsClosed);

        var packet = game.Open(RedPackType.OnLine, 1005);
        game.OnLoop(packet.Reward);
        Assert.True(game.AnswerOf(packet));
        game.OnLoop(packet.CloseBtn);
        // Moves the running server one day ahead. The client learns of it only through the refresh
        // on the next line, so the order matters.
        rules.DayOffset += TimeSpan.FromDays(1);
        game.Client.Run(RedPackManager.Instance.UpdatePiggyBankInfoAsync);
        Assert.Equal(2, game.Player.PiggyBankInfo.status);
        Assert.True(RedPackManager.HasRedPoint());
        var box = game.Player.PiggyBankInfo.reward_tickets;
        Assert.True(box > 0);

        page = OpenMoney(game);
        Assert.Equal((Money.YuanText(box), Money.DrawText), (page.AmountText, page.ButtonText));
        game.OnLoop(page.VideoOnClick);
        game.Client.Pump(() => page.Draw is { IsCompleted: true });
        Assert.True(await page.Draw!);
        // The draw uses up the ripe status, so the same box cannot be offered again.
        Assert.NotEqual(2, game.Player.PiggyBankInfo.status);
        // Kept before the login, which replaces the client's count with the server's; equal values
        // show that the client had not added up a total of its own.
        var shown = game.Player.RedpackTicketCount.Value;

        Assert.True(game.Client.Run(ServerManager.LoginAsync));
        Assert.Equal(shown, game.Player.RedpackTicketCount.Value);
        Assert.Equal(1, game.Sent(RedPackManager.PiggyBankDrawApi));
    }

    /// <summary>
    /// Two decimals are always written, so 5 tickets become 0.05 and an empty box 0.00.
    /// </summary>
    [Theory]
    // tickets are shown as yuan, 100 to the yuan, as the wallet and the withdrawal page show them
    [InlineData(393, "3.93元")]
    [InlineData(3575, "35.75元")]
    [InlineData(5, "0.05元")]
    [InlineData(0, "0.00元")]
    public void The_box_is_shown_in_yuan(int tickets, string shown) => Assert.Equal(shown, Money.YuanText(tickets));

    private static Money OpenMoney(RedPackClient game)
    {
        game.OnLoop(RedPackManager.Instance.OpenMoney);
        // Requires an open page, since on the second visit the page closed earlier must not be
        // taken for the new one.
        game.Client.Pump(() => Maple.FindPage(Consts.moneyPath) is Money { IsClosed: false });
        return (Money)Maple.FindPage(Consts.moneyPath)!;
    }
}
