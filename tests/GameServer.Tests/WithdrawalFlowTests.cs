/*
 * Drives withdrawals through the client routes and the store of a test server, from the request to
 * the final state and ticket balance. A test starts a server, prepares a bound client with
 * tickets, sends a withdrawal, then decides it through the store or lets good standing decide it.
 * Payment happens only when the test calls RunOnceAsync, so the state between approval and payment
 * can be checked. Time comes from the server's clock, which tests advance by hand to age accounts
 * and space out claims. One theory checks the standing rules alone, without a server.
 */
using Tarn.GameServer.Payout;
using Tarn.GameServer.Storage;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

/// <summary>Withdrawals as a client makes them: accepted and held, then approved, paid or refused.</summary>
public sealed class WithdrawalFlowTests
{
    private const string Withdraw = "/api/red_packet/withdraw";
    private const string ClaimApi = "/api/red_packet/add_progress";

    /// <summary>A server whose payouts run only when a test asks, with <paramref name="payout"/> paying them.</summary>
    private static Task<TestServer> StartAsync(IPayoutProvider? payout = null) => TestServer.StartAsync(configure: o =>
    {
        // Zero leaves no timed run, so the count that RunOnceAsync returns is the work of that one
        // call.
        o.Withdrawals.PayoutIntervalSeconds = 0;
        o.Payout = payout;
    });

    private static async Task<TestClient> BoundClientWithTicketsAsync(TestServer server, int tickets)
    {
        var client = await server.LoggedInClientAsync();
        // Binding gives the account the payee that a payout needs; the claim then credits the
        // tickets in one go.
        await client.BindAsync();
        await EndToEndTests.Claim(client, 0, tickets);
        return client;
    }

    /// <summary>Ages the account past a day and plays an hour of claims a minute apart, as a steady player would.</summary>
    private static async Task EarnGoodStandingAsync(TestServer server, TestClient client)
    {
        // Twenty-five hours is 90,000 seconds, past the 86,400 that good standing asks for.
        server.Clock.Advance(TimeSpan.FromHours(25));
        // Both ends count: 62 claims leave 61 one-minute gaps, 3,660 seconds, just over the 3,600
        // seconds of play that good standing needs.
        for (int minute = 0; minute <= 61; minute++)
        {
            await EndToEndTests.Claim(client, 0, 1);
            server.Clock.Advance(TimeSpan.FromMinutes(1));
        }
    }

    /// <summary>
    /// Callers index into the result and compare it with the order of their requests, so they
    /// depend on the oldest withdrawal coming first.
    /// </summary>
    private static async Task<IReadOnlyList<Withdrawal>> WithdrawalsAsync(TestServer server, TestClient client) =>
        await server.Store.ListWithdrawalsAsync(new WithdrawalQuery(AccountId: client.AccountId), default);

    [Fact]
    public async Task A_new_account_waits_holding_its_tickets_and_a_refusal_gives_them_back()
    {
        await using var server = await StartAsync();
        var client = await BoundClientWithTicketsAsync(server, 40);
        var reply = await client.OkAsync<RedpackWithdrawResponse>(Withdraw, new RedpackWithdrawRequest { sku_id = 1001 });
        Assert.Equal(Catalogue.TicketOffers.Length, reply.tickets_list.Count);
        // The tickets leave the balance when the request is accepted, not when it is paid: 40 - 30
        // = 10.
        Assert.Equal(10, (await client.StateAsync())!.Tickets);

        var held = Assert.Single(await WithdrawalsAsync(server, client));
        Assert.Equal((WithdrawalState.Pending, WithdrawalKind.Tickets, 30, 30), (held.State, held.Kind, held.AmountFen, held.HeldTickets));
        // A pending withdrawal is not picked up by a payout run, hence a count of zero.
        Assert.Equal(0, await server.Server.Payouts!.RunOnceAsync(default));

        // Refusing credits the 30 held tickets again, which brings the balance from 10 back to 40.
        // The info route must then show the client the same figure as the stored state.
        Assert.Equal(DecisionOutcome.Done, await server.Store.RefuseWithdrawalAsync(held.Id, "op", "test", client.Now, default));
        Assert.Equal(40, (await client.StateAsync())!.Tickets);
        var info = await client.OkAsync<UserInfoResponse>("/api/info", new UserInfoRequest());
        Assert.Equal(40, info.red_packet_info.red_packet_tickets);
    }

    [Fact]
    public async Task Good_standing_is_approved_within_the_account_budget_and_paid()
    {
        // The test keeps its own reference to the provider because its Paid list shows which
        // orders actually reached it.
        var paid = new DevelopmentPayoutProvider();
        await using var server = await StartAsync(paid);
        var client = await BoundClientWithTicketsAsync(server, 200);
        await EarnGoodStandingAsync(server, client);

        // Both requests come from an account in good standing, but the automatic budget covers
        // only the first. The second is still accepted and waits for an operator, so being over
        // budget is not an error for the client.
        await client.OkAsync<RedpackWithdrawResponse>(Withdraw, new RedpackWithdrawRequest { sku_id = 1001 });
        await client.OkAsync<RedpackWithdrawResponse>(Withdraw, new RedpackWithdrawRequest { sku_id = 1002 });
        var withdrawals = await WithdrawalsAsync(server, client);
        Assert.Equal([WithdrawalState.Approved, WithdrawalState.Pending], withdrawals.Select(w => w.State));
        Assert.Equal(WithdrawalDeciders.Automatic, withdrawals[0].DecidedBy);

        Assert.Equal(1, await server.Server.Payouts!.RunOnceAsync(default));
        var order = Assert.Single(paid.Paid);
        Assert.Equal((withdrawals[0].Id, 30), (order.WithdrawalId, order.AmountFen));
        Assert.StartsWith("dev_", order.OpenId);
        // The record is read again because the list fetched earlier still shows it as approved.
        // Its reference is the one the provider answered with, built from the order number.
        var done = (await server.Store.ReadWithdrawalAsync(withdrawals[0].Id, default))!;
        Assert.Equal((WithdrawalState.Paid, "dev-" + order.OrderNumber), (done.State, done.PayoutReference));
        // A second run finds nothing to do: the first withdrawal is already paid and the second is
        // still pending. This guards against paying one order twice.
        Assert.Equal(0, await server.Server.Payouts.RunOnceAsync(default));
        Assert.Single(paid.Paid);
    }

    /// <summary>
    /// Each row gives a label, one change to an account that otherwise just qualifies, and whether
    /// it still does. Adding 3,600 to FirstLogin makes the account 82,800 seconds old instead of
    /// 86,400; 3,599 seconds of play misses the limit by one.
    /// </summary>
    public static TheoryData<string, Action<AccountState>, bool> Standings => new()
    {
        { "aged and played", _ => { }, true },
        { "younger than a day", s => s.FirstLogin += 3_600, false },
        { "played under an hour", s => s.Pace.PlaySeconds = 3_599, false },
        { "refused for its pace once", s => s.Pace.Refusals = 1, false },
        { "refused by an operator", s => s.Refused = true, false },
    };

    [Theory]
    [MemberData(nameof(Standings))]
    public void Good_standing_needs_age_play_time_and_no_refusal(string name, Action<AccountState> change, bool good)
    {
        var rules = new WithdrawalRules();
        // The base state sits exactly on both limits, one day old with 3,600 seconds of play, so
        // the first row also proves that the limits are inclusive.
        long now = 10 * 86_400;
        var state = AccountState.Create(1, now - 86_400, 9);
        state.Pace.PlaySeconds = 3_600;
        change(state);
        Assert.True(good == rules.InGoodStanding(state, now), name);
        // A null budget means no automatic approval, so the budget must be present exactly when
        // the standing is good. The label serves as the failure message of the assertion above.
        Assert.Equal(good, rules.BudgetFor(state, now, 0) is not null);
    }

    [Fact]
    public async Task A_refused_account_can_neither_claim_nor_withdraw_until_restored()
    {
        await using var server = await StartAsync();
        var client = await BoundClientWithTicketsAsync(server, 100);
        Assert.True(await server.Store.SetAccountStandingAsync(client.AccountId, AccountStanding.Refused, default));

        // Claiming, both kinds of withdrawal and login answer with the same code, and the
        // unchanged 100 tickets show that a rejected call neither credits nor holds anything.
        Assert.Equal(ServerCodes.WithdrawRefusedAccount, await client.CodeAsync(ClaimApi, new RedpackAddProgressRequest { add_tickets = 1 }));
        Assert.Equal(ServerCodes.WithdrawRefusedAccount, await client.CodeAsync(Withdraw, new RedpackWithdrawRequest { sku_id = 1001 }));
        Assert.Equal(ServerCodes.WithdrawRefusedAccount, await client.CodeAsync("/api/daily_reward/withdraw", new DailyRewardWithdrawRequest { sku_id = 1 }));
        Assert.Equal(ServerCodes.WithdrawRefusedAccount, await client.CodeAsync("/api/user/login", new LoginRequest { device_id = client.DeviceId }));
        Assert.Equal(100, (await client.StateAsync())!.Tickets);

        Assert.True(await server.Store.SetAccountStandingAsync(client.AccountId, AccountStanding.Good, default));
        // Restoring the account is enough for the same client to claim again without a new login.
        // A code of 0 is success.
        await EndToEndTests.Claim(client, 0, 1);
        Assert.Equal(0, await client.CodeAsync(Withdraw, new RedpackWithdrawRequest { sku_id = 1001 }));
    }

    [Fact]
    public async Task A_daily_reward_withdrawal_waits_too_and_counts_against_the_daily_limit()
    {
        await using var server = await StartAsync();
        var client = await BoundClientWithTicketsAsync(server, 200);
        // Ten videos, ten seconds apart on the server's clock, come before the daily reward
        // withdrawal, which is then accepted.
        for (int video = 0; video < 10; video++)
        {
            await client.OkAsync<DailyRewardWatchRVResponse>("/api/daily_reward/look_rv");
            server.Clock.Advance(TimeSpan.FromSeconds(10));
        }
        await client.OkAsync<DailyRewardWithdrawResponse>("/api/daily_reward/withdraw", new DailyRewardWithdrawRequest { sku_id = 1 });
        // Starts at 1 because the daily reward withdrawal has already used one place of the day's
        // limit. At 30 tickets each, the 200 tickets cover six of these, so a limit above seven
        // would need more tickets here.
        for (int i = 1; i < new GameRules().MaxWithdrawalsPerDay; i++)
        {
            await client.OkAsync<RedpackWithdrawResponse>(Withdraw, new RedpackWithdrawRequest { sku_id = 1001 });
        }
        // Both routes must hit the limit, since they share one count.
        Assert.Equal(ServerCodes.WithdrawDailyLimit, await client.CodeAsync("/api/daily_reward/withdraw", new DailyRewardWithdrawRequest { sku_id = 2 }));
        Assert.Equal(ServerCodes.WithdrawDailyLimit, await client.CodeAsync(Withdraw, new RedpackWithdrawRequest { sku_id = 1001 }));

        var daily = (await WithdrawalsAsync(server, client))[0];
        Assert.Equal((WithdrawalKind.DailyReward, 1, 30, WithdrawalState.Pending), (daily.Kind, daily.SkuId, daily.AmountFen, daily.State));
    }

    /// <summary>A provider that answers every order alike.</summary>
    private sealed class AnsweringProvider(PayoutStatus status) : IPayoutProvider
    {
        /// <summary>
        /// Lets a test tell an order the provider refused from one that never reached it.
        /// </summary>
        public int Orders { get; private set; }

        public Task<PayoutResult> PayAsync(PayoutOrder order, CancellationToken cancel)
        {
            Orders++;
            return Task.FromResult(new PayoutResult(status, "ref", "answered " + status));
        }
    }

    /// <summary>
    /// Rows hold the provider's answer, whether the payee is known, the final state and the tickets
    /// left from 40. Paid and Retry leave 10, because the 30 stay spent or held; a refusal returns
    /// them. In the last row the provider would have paid, but without a payee the withdrawal is
    /// refused.
    /// </summary>
    public static TheoryData<PayoutStatus, bool, WithdrawalState, int> PayoutAnswers => new()
    {
        { PayoutStatus.Paid, true, WithdrawalState.Paid, 10 },
        { PayoutStatus.Refused, true, WithdrawalState.Refused, 40 },
        { PayoutStatus.Retry, true, WithdrawalState.Approved, 10 },
        { PayoutStatus.Paid, false, WithdrawalState.Refused, 40 },
    };

    [Theory]
    [MemberData(nameof(PayoutAnswers))]
    public async Task A_payout_records_the_answer_and_gives_refused_tickets_back(PayoutStatus answer, bool payeeKnown, WithdrawalState final, int ticketsAfter)
    {
        var provider = new AnsweringProvider(answer);
        await using var server = await StartAsync(provider);
        var client = await BoundClientWithTicketsAsync(server, 40);
        if (!payeeKnown)
        {
            // The payee is changed after binding and before the request, so the request is still
            // accepted and the missing payee only matters at payout.
            await server.Store.ChangeAccountAsync(client.AccountId, (state, _) =>
            {
                state.PayeeSealed = "";
                return new AccountChange<bool>(true, true);
            }, default);
        }
        await client.OkAsync<RedpackWithdrawResponse>(Withdraw, new RedpackWithdrawRequest { sku_id = 1001 });
        var id = Assert.Single(await WithdrawalsAsync(server, client)).Id;
        // The account is new, so its withdrawal is pending and must be approved by hand before a
        // run will take it.
        Assert.Equal(DecisionOutcome.Done, await server.Store.ApproveWithdrawalAsync(id, "op", client.Now, default));

        await server.Server.Payouts!.RunOnceAsync(default);

        Assert.Equal(final, (await server.Store.ReadWithdrawalAsync(id, default))!.State);
        Assert.Equal(ticketsAfter, (await client.StateAsync())!.Tickets);
        // Without a payee the run refuses the withdrawal itself and the provider is never asked.
        Assert.Equal(payeeKnown ? 1 : 0, provider.Orders);
    }
}
