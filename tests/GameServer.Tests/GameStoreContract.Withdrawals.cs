/*
 * Takes withdrawals from request to decision and checks the state, the account's balance and the
 * ledger after each step. WithdrawAsync creates one inside an account change, where the optional
 * AutoApprovalBudget decides between Approved and Pending; the store's approve, pay and refuse
 * methods then move it on. A refusal gives back what the withdrawal held. Times are plain numbers
 * passed in by the tests, so nothing depends on the real clock.
 */
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Tests;

/// <summary>Withdrawals move pending → approved → paid or refused, the same on every store.</summary>
public abstract partial class GameStoreContract
{
    /// <summary>Runs a statement on the store's database from outside the store, as an older server would have left it.</summary>
    protected abstract Task ExecuteSqlAsync(string sql);

    /// <summary>
    /// A budget with no room for the account or for all accounts together.
    /// </summary>
    private static readonly AutoApprovalBudget NoBudget = new(0, 0, 0);

    /// <summary>Holds <paramref name="tickets"/> of the account's balance in a new withdrawal, as the withdrawal endpoint does.</summary>
    protected static Task<WithdrawalState> WithdrawAsync(IGameStore store, long account, int tickets, long at = 100, AutoApprovalBudget? budget = null,
        WithdrawalKind kind = WithdrawalKind.Tickets, int sku = 1002) =>
        store.ChangeAccountAsync(account, (state, transaction) =>
        {
            // The balance is not checked here, so the caller must have added enough tickets.
            // Taking them and adding the withdrawal belong to one account change, so neither is
            // saved without the other.
            state.Tickets -= tickets;
            if (kind == WithdrawalKind.Stage)
            {
                state.WithdrawnStages.Add(sku);
            }
            // The ticket count is passed twice, as the tickets held and as the amount in fen, so
            // 100 tickets use 100 fen of a budget. Without a budget the withdrawal waits as
            // Pending.
            var decided = transaction.AddWithdrawal(new NewWithdrawal(kind, sku, tickets, tickets, at, "payee"), budget);
            return new AccountChange<WithdrawalState>(decided, true);
        }, default);

    /// <summary>
    /// Fails when the account has no withdrawal or more than one, so use it only after a single
    /// WithdrawAsync.
    /// </summary>
    private static async Task<long> OnlyWithdrawalAsync(IGameStore store, long account) =>
        Assert.Single(await store.ListWithdrawalsAsync(new WithdrawalQuery(AccountId: account), default)).Id;

    /// <summary>
    /// Steps to run in order, the outcome of the last step, and the state at the end. An approved
    /// withdrawal can still be refused, but a paid or refused one is final, and nothing can be paid
    /// before it is approved.
    /// </summary>
    public static TheoryData<string, DecisionOutcome, WithdrawalState> Decisions => new()
    {
        { "approve", DecisionOutcome.Done, WithdrawalState.Approved },
        { "pay", DecisionOutcome.WrongState, WithdrawalState.Pending },
        { "approve,pay", DecisionOutcome.Done, WithdrawalState.Paid },
        { "approve,approve", DecisionOutcome.WrongState, WithdrawalState.Approved },
        { "refuse", DecisionOutcome.Done, WithdrawalState.Refused },
        { "approve,refuse", DecisionOutcome.Done, WithdrawalState.Refused },
        { "approve,pay,refuse", DecisionOutcome.WrongState, WithdrawalState.Paid },
        { "refuse,approve", DecisionOutcome.WrongState, WithdrawalState.Refused },
        { "refuse,refuse", DecisionOutcome.WrongState, WithdrawalState.Refused },
    };

    [SkippableTheory]
    [MemberData(nameof(Decisions))]
    public async Task Withdrawal_decisions_follow_the_states(string steps, DecisionOutcome lastOutcome, WithdrawalState finalState)
    {
        using var store = await OpenAsync();
        var account = await NewAccountAsync(store, "a");
        await AddTicketAsync(store, account, commit: true);
        Assert.Equal(WithdrawalState.Pending, await WithdrawAsync(store, account, tickets: 1));
        var id = await OnlyWithdrawalAsync(store, account);

        // Replaced by the first step, since Split returns at least one item.
        var outcome = DecisionOutcome.NotFound;
        foreach (var step in steps.Split(','))
        {
            // Any other word counts as a refusal, so a misspelt step in the table would refuse
            // rather than fail.
            outcome = step switch
            {
                "approve" => await store.ApproveWithdrawalAsync(id, "op", 200, default),
                "pay" => await store.MarkWithdrawalPaidAsync(id, "ref-1", 300, default),
                _ => await store.RefuseWithdrawalAsync(id, "op", "looks wrong", 400, default),
            };
        }

        Assert.Equal(lastOutcome, outcome);
        var withdrawal = (await store.ReadWithdrawalAsync(id, default))!;
        Assert.Equal(finalState, withdrawal.State);
        // Only a refusal returns the ticket, and just once: after "refuse,refuse" the balance is 1
        // and the ledger holds a single refund.
        bool refunded = finalState == WithdrawalState.Refused;
        Assert.Equal(refunded ? 1 : 0, (await store.ReadAccountAsync(account, default))!.Tickets);
        var ledger = await store.ReadLedgerAsync(account, 10, default);
        Assert.Equal(refunded ? 1 : 0, ledger.Count(e => e.Kind == LedgerKind.WithdrawalRefund));
        Assert.Equal(finalState == WithdrawalState.Paid ? "ref-1" : "", withdrawal.PayoutReference);
    }

    /// <summary>
    /// No store here has created anything, so id 999 cannot exist. Decisions answer NotFound, the
    /// read gives null and the standing change gives false; none of them throws.
    /// </summary>
    [SkippableFact]
    public async Task Unknown_withdrawals_and_accounts_are_reported_not_found()
    {
        using var store = await OpenAsync();
        Assert.Equal(DecisionOutcome.NotFound, await store.ApproveWithdrawalAsync(999, "op", 1, default));
        Assert.Equal(DecisionOutcome.NotFound, await store.RefuseWithdrawalAsync(999, "op", "", 1, default));
        Assert.Equal(DecisionOutcome.NotFound, await store.MarkWithdrawalPaidAsync(999, "r", 1, default));
        Assert.Null(await store.ReadWithdrawalAsync(999, default));
        Assert.False(await store.SetAccountStandingAsync(999, AccountStanding.Refused, default));
    }

    [SkippableFact]
    public async Task A_refused_stage_withdrawal_gives_the_stage_back()
    {
        using var store = await OpenAsync();
        var account = await NewAccountAsync(store, "a");
        // A stage withdrawal takes no tickets; what it holds is the stage, marked as withdrawn
        // until a refusal removes the mark.
        await WithdrawAsync(store, account, tickets: 0, kind: WithdrawalKind.Stage, sku: 2);
        Assert.Contains(2, (await store.ReadAccountAsync(account, default))!.WithdrawnStages);

        Assert.Equal(DecisionOutcome.Done, await store.RefuseWithdrawalAsync(await OnlyWithdrawalAsync(store, account), "op", "", 5, default));
        Assert.DoesNotContain(2, (await store.ReadAccountAsync(account, default))!.WithdrawnStages);
    }

    [SkippableFact]
    public async Task Automatic_approval_stays_within_the_account_and_global_budgets()
    {
        using var store = await OpenAsync();
        var first = await NewAccountAsync(store, "a");
        var second = await NewAccountAsync(store, "b");
        var third = await NewAccountAsync(store, "c");
        // Counts automatic approvals from time 1,000 on: at most 150 fen for one account and 250
        // for all together.
        var budget = new AutoApprovalBudget(Since: 1_000, AccountFen: 150, GlobalFen: 250);

        // Before the budget's day: never counted.
        Assert.Equal(WithdrawalState.Approved, await WithdrawAsync(store, first, 100, at: 500, budget: new AutoApprovalBudget(0, 150, 250)));
        // Approved because the 100 fen at time 500 lie before Since and do not count. The next 100
        // would bring the account to 200, over its 150, so it waits.
        Assert.Equal(WithdrawalState.Approved, await WithdrawAsync(store, first, 100, at: 1_000, budget));
        Assert.Equal(WithdrawalState.Pending, await WithdrawAsync(store, first, 100, at: 1_001, budget));
        // The second account brings the total to 200 of 250. The third would make it 300 and
        // waits, although its own account has used nothing.
        Assert.Equal(WithdrawalState.Approved, await WithdrawAsync(store, second, 100, at: 1_002, budget));
        Assert.Equal(WithdrawalState.Pending, await WithdrawAsync(store, third, 100, at: 1_003, budget));
        // Would fit the budget, but none is passed, so it waits.
        Assert.Equal(WithdrawalState.Pending, await WithdrawAsync(store, third, 10, at: 1_003));

        // A refused automatic approval gives its room back; an operator's approval never uses any.
        var secondsApproved = Assert.Single(await store.ListWithdrawalsAsync(new WithdrawalQuery(WithdrawalState.Approved, second), default));
        // Returns the second account's 100 fen, so the total falls from 200 to 100.
        await store.RefuseWithdrawalAsync(secondsApproved.Id, WithdrawalDeciders.Payout, "payee unknown", 1_004, default);
        var pending = await store.ListWithdrawalsAsync(new WithdrawalQuery(WithdrawalState.Pending), default);
        Assert.Equal(3, pending.Count);
        Assert.Equal(DecisionOutcome.Done, await store.ApproveWithdrawalAsync(pending[0].Id, "op", 1_005, default));
        // The total goes from 100 to 200 and fits. Had the operator's approval just above been
        // counted, it would be 300 and this one would wait.
        Assert.Equal(WithdrawalState.Approved, await WithdrawAsync(store, third, 100, at: 1_006, budget));

        var all = await store.ListWithdrawalsAsync(new WithdrawalQuery(), default);
        Assert.Equal(7, all.Count);
        // Lists come in rising id order, and AfterId leaves out the given id itself, so the last
        // id of one page starts the next.
        Assert.Equal(all.Select(w => w.Id).Order(), all.Select(w => w.Id));
        Assert.Equal(all.Skip(2).Select(w => w.Id), (await store.ListWithdrawalsAsync(new WithdrawalQuery(AfterId: all[1].Id), default)).Select(w => w.Id));
        Assert.Equal(2, (await store.ListWithdrawalsAsync(new WithdrawalQuery(Limit: 2), default)).Count);
    }

    [SkippableFact]
    public async Task Automatic_approvals_racing_for_the_last_room_never_pass_the_budget()
    {
        using var store = await OpenAsync();
        var accounts = new List<long>();
        for (int i = 0; i < 20; i++)
        {
            accounts.Add(await NewAccountAsync(store, "racer" + i));
        }
        var budget = new AutoApprovalBudget(0, AccountFen: 1_000, GlobalFen: 500);
        // Each account stays far below its own 1,000 fen, so only the shared 500 decides: exactly
        // five of 100 fit, and reaching the limit is allowed. The store must check and use up the
        // room in one step, or two racers could both take the last place.
        var decided = await Task.WhenAll(accounts.Select(a => Task.Run(() => WithdrawAsync(store, a, 100, budget: budget))));
        Assert.Equal(5, decided.Count(s => s == WithdrawalState.Approved));
    }

    [SkippableFact]
    public async Task Standing_and_ledger_of_an_account_can_be_read_and_set()
    {
        using var store = await OpenAsync();
        var account = await NewAccountAsync(store, "a");
        var other = await NewAccountAsync(store, "b");
        for (int i = 0; i < 3; i++)
        {
            await AddTicketAsync(store, account, commit: true);
        }
        await AddTicketAsync(store, other, commit: true);
        await WithdrawAsync(store, account, 2, budget: NoBudget);

        Assert.True(await store.SetAccountStandingAsync(account, AccountStanding.Refused, default));
        Assert.True((await store.ReadAccountAsync(account, default))!.Refused);
        // A refused account can still log in, and the returned state tells the caller about its
        // standing.
        Assert.True((await store.LoginAsync("a", "token-a-2", id => AccountState.Create(id, 0, 0), default)).Refused);
        Assert.True(await store.SetAccountStandingAsync(account, AccountStanding.Good, default));
        var state = (await store.ReadAccountAsync(account, default))!;
        // 3 tickets less the 2 held leave 1; changing the standing touches only the flag.
        Assert.Equal((false, 1), (state.Refused, state.Tickets));

        var ledger = await store.ReadLedgerAsync(account, 10, default);
        // One entry for each added ticket. The pending withdrawal writes none, and the other
        // account's entry is not listed.
        Assert.Equal(3, ledger.Count);
        // The ledger runs from newest to oldest, the opposite of the withdrawal list.
        Assert.Equal(ledger.Select(e => e.Id).OrderDescending(), ledger.Select(e => e.Id));
        Assert.Equal(2, (await store.ReadLedgerAsync(account, 2, default)).Count);
    }

    [SkippableFact]
    public async Task A_database_from_before_withdrawals_opens_and_keeps_its_accounts()
    {
        long account;
        using (var store = await OpenAsync())
        {
            account = await NewAccountAsync(store, "a");
            await AddTicketAsync(store, account, commit: true);
        }
        // Both changes are needed: the table goes, and the version goes back to 1 so that the next
        // opening runs the later steps.
        await ExecuteSqlAsync("DROP TABLE withdrawals;");
        await RevertToVersionOneAsync();
        using (var reopened = await OpenAsync())
        {
            Assert.Equal(1, (await reopened.ReadAccountAsync(account, default))!.Tickets);
            // Works only if the upgrade has created the withdrawals table again.
            Assert.Equal(WithdrawalState.Pending, await WithdrawAsync(reopened, account, 1));
            Assert.Single(await reopened.ListWithdrawalsAsync(new WithdrawalQuery(WithdrawalState.Pending), default));
        }
    }
}
