/*
 * Runs the withdrawal page against a server started by each test's fixture. A test prepares the
 * account with claims and a binding, opens the page, taps, and pumps until the page is no longer
 * withdrawing. It then compares toasts, page state and the number of withdrawal requests, which
 * shows whether a refusal came from the client or from the server.
 */
using MapleKit;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.Tests.Pages;

/// <summary>The withdrawal page against the reference server: what it lists, what a tap sends, and the toast of each answer.</summary>
public sealed class WithdrawPageTests
{
    private const string WithdrawApi = "/api/red_packet/withdraw";

    private static UIWithdraw Open(CashOutFixture f)
    {
        var page = f.Client.Run(() => Maple.OpenPageAsync<UIWithdraw>(UIWithdraw.PATH))!;
        // Both lists can still be empty when the page has opened, and the tests index into them
        // straight away.
        f.Pump(() => page.QuickItems.Count > 0 && page.BalanceItems.Count > 0);
        return page;
    }

    /// <summary>
    /// Single throws if the sku is missing or listed twice, so each lookup also checks that the row
    /// is unique.
    /// </summary>
    private static QuickWithdrawItem Row(UIWithdraw page, int sku) => page.QuickItems.Single(i => i.info!.sku_id == sku);

    [Fact]
    public async Task A_full_red_packet_withdraws_once_however_often_it_is_tapped_and_leaves_the_list()
    {
        await using var f = await CashOutFixture.StartAsync();
        await f.BindOnServer();
        // Two claims of 0.5 add up to 1 and fill the first red packet; the second stays unfinished
        // and its button disabled.
        f.Claim(0.5f, 0);
        f.Claim(0.5f, 0);
        var page = Open(f);
        var full = Row(page, 1);
        Assert.True(full.IsDone);
        Assert.False(Row(page, 2).IsDone);
        Assert.False(Row(page, 2).WithdrawButton!.Interactable);

        var button = full.WithdrawButton!.Node;
        for (var i = 0; i < 10; i++) f.Tap(button);
        f.Pump(() => !page.IsWithdrawing && f.Client.Toasts().Contains("提现成功"));
        // The row may leave the list later than the toast appears, so this is a separate wait.
        f.Pump(() => page.QuickItems.All(r => r.info!.sku_id != 1));

        Assert.Equal(1, f.Requests(WithdrawApi));
        Assert.Equal(["提现成功"], f.Client.Toasts());
        Assert.False(f.Client.Game.Access.RedpackProgressEarnFactorData.IsfirstWithdraw.Value);
        // Asks the server directly, past the page, to show that the packet is spent there and not
        // just hidden from the list.
        Assert.Equal(ServerCodes.WithdrawNotReady, f.Client.Run(() => ServerManager.Withdraw(1)).code);
    }

    [Fact]
    public async Task A_ticket_withdrawal_needs_a_selection_and_enough_tickets_and_takes_exactly_the_price()
    {
        await using var f = await CashOutFixture.StartAsync();
        await f.BindOnServer();
        var page = Open(f);
        var offer = page.BalanceItems[1];
        int price = offer.info!.need_tickets;

        f.Tap(page.Node.Find("Balance/withdrawImmediately_btn")!);
        Assert.Equal(["请先选择提现金额"], f.Client.Toasts());

        f.Tap(offer.ItemButton!.Node);
        Assert.True(offer.IsSelected);
        Assert.Single(page.BalanceItems, i => i.IsSelected);
        f.Tap(page.Node.Find("Balance/withdrawImmediately_btn")!);
        Assert.Equal("红包券不足", f.Client.Toasts().Last());
        // Both refusals so far, no selection and too few tickets, were decided without sending a
        // request.
        Assert.Equal(0, f.Requests(WithdrawApi));

        // Seven tickets above the price must be left over; at 100 tickets to the yuan they show as
        // 0.07.
        f.Claim(0f, price + 7);
        f.Tap(page.Node.Find("Balance/withdrawImmediately_btn")!);
        f.Pump(() => !page.IsWithdrawing && f.Client.Toasts().Contains("提现成功"));

        Assert.Equal(1, f.Requests(WithdrawApi));
        Assert.True(page.BalanceItems[1].IsSelected);
        Assert.Single(page.BalanceItems, i => i.IsSelected);
        Assert.Equal(7, f.Client.Player.RedpackTicketCount.Value);
        Assert.Equal("7", page.Node.Find("Balance/redticket_txtpro")!.GetComponent<Engine.Label>()!.Text);
        Assert.Equal("≈0.07元", page.Node.Find("Balance/money_txtpro")!.GetComponent<Engine.Label>()!.Text);
        // Adding zero progress and zero tickets changes nothing, but the answer carries the
        // server's own balance to compare with the client's.
        Assert.Equal(7, f.Client.Run(() => ServerManager.WithdrawAddProgress(0f, 0)).red_packet_tickets);
    }

    [Fact]
    public async Task An_unbound_account_binds_through_the_stand_in_and_the_withdrawal_is_sent_once_more()
    {
        await using var f = await CashOutFixture.StartAsync();
        var page = Open(f);
        var offer = page.BalanceItems[0];
        f.Claim(0f, offer.info!.need_tickets);
        f.Tap(offer.ItemButton!.Node);

        f.Tap(page.Node.Find("Balance/withdrawImmediately_btn")!);
        // A toast alone is not enough to wait for: the binding toast comes first, while the
        // withdrawal is still under way.
        f.Pump(() => !page.IsWithdrawing && f.Client.Toasts().Count > 0);

        Assert.Equal(["绑定成功", "提现成功"], f.Client.Toasts());
        // The first request finds the account unbound; after one bind request the same withdrawal
        // is sent again and takes the whole balance.
        Assert.Equal(2, f.Requests(WithdrawApi));
        Assert.Equal(1, f.Requests(ServerManager.WeChatBindApi));
        Assert.True(f.Client.Player.IsBindWechat.CurrentValue);
        Assert.Equal(0, f.Client.Player.RedpackTicketCount.Value);
    }

    [Theory]
    [InlineData(ServerCodes.WithdrawDailyLimit, "今日提现到达限额")]
    [InlineData(ServerCodes.WithdrawRefusedAccount, "非法用户")]
    public async Task A_refused_quick_withdrawal_says_why_and_keeps_the_row(int code, string toast)
    {
        // A daily limit of 0 makes the first withdrawal exceed it. It applies to the refused
        // account too, which must still get its own message.
        await using var f = await CashOutFixture.StartAsync(r => r.MaxWithdrawalsPerDay = 0);
        await f.BindOnServer();
        f.Claim(0.5f, 0);
        f.Claim(0.5f, 0);
        // A refused account can no longer claim, so the stage is filled first.
        if (code == ServerCodes.WithdrawRefusedAccount) await f.ChangeAccount(s => s.Refused = true);
        var page = Open(f);

        f.Tap(Row(page, 1).WithdrawButton!.Node);
        f.Pump(() => !page.IsWithdrawing && f.Client.Toasts().Count > 0);

        Assert.Equal([toast], f.Client.Toasts());
        Assert.True(Row(page, 1).WithdrawButton!.Interactable);
        // Only a successful withdrawal may clear the first-withdrawal flag, so a refusal leaves it
        // set.
        Assert.True(f.Client.Game.Access.RedpackProgressEarnFactorData.IsfirstWithdraw.Value);
    }
}
