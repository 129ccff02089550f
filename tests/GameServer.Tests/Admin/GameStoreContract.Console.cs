/*
 * States what a store must do for the operator console: login attempts, sessions, the audit log,
 * refusal counts, daily figures and account deletion. The class is abstract, so the tests run
 * through the concrete store classes that derive from it, and each test opens its store with
 * OpenAsync. Times are passed in as plain numbers of seconds, which lets a test stand exactly on a
 * boundary without a clock. Tests reach the console's methods through Console and the game's own
 * through IGameStore, both on the same object.
 */
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Tests;

/// <summary>The operator console's tables behave the same on every store.</summary>
public abstract partial class GameStoreContract
{
    /// <summary>
    /// Fails the test with a clear message if a store lacks the console's methods, and returns it
    /// already cast.
    /// </summary>
    private static IConsoleStore Console(IGameStore store) => Assert.IsAssignableFrom<IConsoleStore>(store);

    [SkippableFact]
    public async Task Login_attempts_lock_an_operator_after_the_limit_until_the_lockout_ends()
    {
        using var store = await OpenAsync();
        var console = Console(store);
        await console.SetOperatorAsync("alice", "hash-1", 0, default);

        var outcomes = new List<LoginAttemptOutcome>();
        for (int i = 0; i < 6; i++)
        {
            // Attempts are counted when they start, before any password is checked. With a limit
            // of 5, the first five at time 100 are allowed and the sixth finds the operator locked
            // until 1000.
            outcomes.Add((await console.StartLoginAttemptAsync("alice", now: 100, maxAttempts: 5, lockedUntil: 1000, default)).Outcome);
        }
        Assert.Equal([.. Enumerable.Repeat(LoginAttemptOutcome.Allowed, 5), LoginAttemptOutcome.Locked], outcomes);
        // Still locked at 999. This attempt offers 2000 as a new end, but the next one is allowed
        // at 1000, so trying during a lockout does not extend it.
        Assert.Equal(LoginAttemptOutcome.Locked, (await console.StartLoginAttemptAsync("alice", 999, 5, 2000, default)).Outcome);

        var afterLockout = await console.StartLoginAttemptAsync("alice", 1000, 5, 2000, default);
        // An allowed attempt also returns the stored hash, for the caller to check the password
        // against.
        Assert.Equal(new LoginAttempt(LoginAttemptOutcome.Allowed, "hash-1"), afterLockout);
        Assert.Equal(LoginAttemptOutcome.UnknownOperator, (await console.StartLoginAttemptAsync("bob", 100, 5, 1000, default)).Outcome);
        Assert.Null(await console.FindOperatorAsync("bob", default));
    }

    [SkippableFact]
    public async Task Parallel_login_attempts_get_no_more_tries_than_the_limit_and_a_success_or_new_password_clears_them()
    {
        using var store = await OpenAsync();
        var console = Console(store);
        await console.SetOperatorAsync("alice", "hash-1", 0, default);

        // Task.Run puts the 40 calls on pool threads so that they really overlap. Exactly five may
        // pass, which holds only if the store checks and raises the count in one atomic step.
        var parallel = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() => console.StartLoginAttemptAsync("alice", 100, 5, 1000, default))));
        Assert.Equal(5, parallel.Count(a => a.Outcome == LoginAttemptOutcome.Allowed));

        await console.SetOperatorAsync("alice", "hash-2", 200, default);
        // A new password resets both the attempt count and the lock, the two zeros of the record.
        Assert.Equal(new OperatorRecord("alice", "hash-2", 0, 0), await console.FindOperatorAsync("alice", default));

        // Four tries stay one below the limit. After the clear, four more give a count of 4;
        // without it the eight together would have passed the limit and locked alice.
        for (int i = 0; i < 4; i++)
        {
            await console.StartLoginAttemptAsync("alice", 300, 5, 1300, default);
        }
        await console.ClearLoginAttemptsAsync("alice", default);
        for (int i = 0; i < 4; i++)
        {
            await console.StartLoginAttemptAsync("alice", 300, 5, 1300, default);
        }
        Assert.Equal(new OperatorRecord("alice", "hash-2", 4, 0), await console.FindOperatorAsync("alice", default));
    }

    [SkippableFact]
    public async Task Sessions_last_until_they_expire_are_deleted_or_their_operator_gets_a_new_password_and_survive_a_restart()
    {
        // Not a using declaration, because this store is disposed halfway through to imitate a
        // restart. The second OpenAsync must then find the same data.
        var console = Console(await OpenAsync());
        await console.SetOperatorAsync("alice", "hash", 0, default);
        var session = new OperatorSession("token-hash", "alice", "csrf", CreatedAt: 100, ExpiresAt: 200);
        await console.CreateSessionAsync(session, default);
        await console.CreateSessionAsync(session with { TokenHash = "other" }, default);
        ((IGameStore)console).Dispose();

        using var store = await OpenAsync();
        console = Console(store);
        // The expiry is exclusive: a session that expires at 200 is found at 199 and gone at 200.
        Assert.Equal(session, await console.FindSessionAsync("token-hash", 199, default));
        Assert.Null(await console.FindSessionAsync("token-hash", 200, default));
        await console.DeleteSessionAsync("other", default);
        Assert.Null(await console.FindSessionAsync("other", 150, default));
        // Deleting one session leaves the operator's other session working.
        Assert.Equal(session, await console.FindSessionAsync("token-hash", 150, default));

        // Bob's session is the control: changing alice's password must end her sessions and leave
        // his alone.
        await console.SetOperatorAsync("bob", "hash", 0, default);
        await console.CreateSessionAsync(session with { TokenHash = "bob's", OperatorName = "bob" }, default);
        await console.SetOperatorAsync("alice", "new hash", 300, default);
        Assert.Null(await console.FindSessionAsync("token-hash", 150, default));
        Assert.NotNull(await console.FindSessionAsync("bob's", 150, default));
    }

    [SkippableFact]
    public async Task Audit_log_reads_newest_first_and_refuses_changes()
    {
        using var store = await OpenAsync();
        var console = Console(store);
        // The three entries differ in operator, account and address form, and the last one holds
        // non-ASCII text that must come back unchanged.
        var entries = new[]
        {
            new AuditEntry(1, "alice", "127.0.0.1", "login", null, ""),
            new AuditEntry(2, "alice", "127.0.0.1", "refuse account", 7, ""),
            new AuditEntry(3, "bob", "::1", "refuse withdrawal", 8, "withdrawal 3, 1.00 元: 测试"),
        };
        foreach (var entry in entries)
        {
            await console.AppendAuditAsync(entry, default);
        }

        Assert.Equal(entries.Reverse(), await console.ReadAuditAsync(null, 10, default));
        // An account id limits the result to entries about that account, and null means no limit.
        // The next check shows that a limit of 1 keeps the newest entry.
        Assert.Equal([entries[1]], await console.ReadAuditAsync(7, 10, default));
        Assert.Equal([entries[2]], await console.ReadAuditAsync(null, 1, default));
        // Plain SQL goes around the store's methods, so it is the database table itself that must
        // refuse the update and the delete.
        await Assert.ThrowsAnyAsync<Exception>(() => ExecuteSqlAsync("UPDATE console_audit SET operator_name = 'mallory';"));
        await Assert.ThrowsAnyAsync<Exception>(() => ExecuteSqlAsync("DELETE FROM console_audit;"));
        // Counts the rows again, since a statement could throw and still have changed something:
        // all three remain and none carries the new name.
        Assert.Equal(3, (await console.ReadAuditAsync(null, 10, default)).Count(e => e.OperatorName != "mallory"));
    }

    [SkippableFact]
    public async Task Refusal_counts_add_up_per_day_and_code()
    {
        using var store = await OpenAsync();
        var console = Console(store);
        // Added twice, so each count doubles. Day 9 is left out because the read starts at day 10,
        // and the result is ordered by day and then by code.
        RefusalCount[] batch = [new(10, 401, 3), new(10, 20206, 1), new(11, 401, 2), new(9, 400, 5)];
        await console.AddRefusalsAsync(batch, default);
        await console.AddRefusalsAsync(batch, default);

        Assert.Equal([new RefusalCount(10, 401, 6), new RefusalCount(10, 20206, 2), new RefusalCount(11, 401, 4)],
            await console.ReadRefusalsAsync(10, default));
    }

    [SkippableFact]
    public async Task Daily_activity_counts_players_claims_and_tickets_by_the_game_day()
    {
        using var store = await OpenAsync();
        var offset = TimeSpan.FromHours(8);
        // The second at which day 20 begins at UTC+8: 20 × 86400 is midnight UTC, and local
        // midnight comes 8 hours earlier, at 1699200.
        const long day20 = 20 * 86400 - 8 * 3600;
        var a = await NewAccountAsync(store, "a");
        // The rows sit on the edges of the day: one second before day 20, its first second, its
        // last second (86399 later), and the first second of day 21.
        var b = await NewAccountAsync(store, "b");
        (long Account, long At, LedgerKind Kind, int Tickets)[] rows =
        [
            (a, day20 - 1, LedgerKind.Claim, 1000),
            (a, day20, LedgerKind.Claim, 10),
            (a, day20 + 86399, LedgerKind.Claim, 20),
            (b, day20 + 5, LedgerKind.WithdrawTickets, -300),
            (b, day20 + 86400, LedgerKind.Claim, 7),
        ];
        foreach (var row in rows)
        {
            await store.ChangeAccountAsync(row.Account, (_, transaction) =>
            {
                transaction.AddLedger(row.Kind, row.At, row.Tickets, 0, 1);
                return new AccountChange<bool>(true, true);
            }, default);
        }

        // The fields are day, players, claims and tickets. On day 20 b counts as a player through
        // the withdrawal alone, but its -300 is neither a claim nor part of the 10 + 20 tickets.
        // The 1000 falls on day 19, before the first day asked for.
        Assert.Equal([new DailyActivity(20, 2, 2, 30), new DailyActivity(21, 1, 1, 7)],
            await Console(store).ReadDailyActivityAsync(20, offset, default));
        // Account b comes first; it was created last and also has the latest ledger entry.
        Assert.Equal([b, a], await Console(store).ReadRecentAccountsAsync(10, default));
    }

    [SkippableFact]
    public async Task Withdrawal_totals_count_each_state_and_paid_amounts_by_day()
    {
        using var store = await OpenAsync();
        var account = await NewAccountAsync(store, "a");
        // The amounts 100, 200, 300 and 400 all differ, so each total below shows which withdrawal
        // it came from.
        for (int i = 0; i < 4; i++)
        {
            await WithdrawAsync(store, account, tickets: 100 * (i + 1));
        }
        // Relies on the list being in the order of the requests, so that ids[0] is the 100 and
        // ids[3], left undecided, is the 400.
        var ids = (await store.ListWithdrawalsAsync(new WithdrawalQuery(AccountId: account), default)).Select(w => w.Id).ToList();
        await store.ApproveWithdrawalAsync(ids[0], "op", 10, default);
        // Paid in the first second of day 30 at UTC+8, which is still day 29 in UTC; ignoring the
        // offset would put it on the wrong day.
        await store.MarkWithdrawalPaidAsync(ids[0], "r", 30 * 86400 - 8 * 3600, default);
        await store.RefuseWithdrawalAsync(ids[1], "op", "", 10, default);
        await store.ApproveWithdrawalAsync(ids[2], "op", 10, default);

        // Each withdrawal counts only under its current state, so the paid one no longer appears
        // under Approved.
        Assert.Equal(
            [new WithdrawalTotal(WithdrawalState.Pending, 1, 400), new WithdrawalTotal(WithdrawalState.Approved, 1, 300),
             new WithdrawalTotal(WithdrawalState.Paid, 1, 100), new WithdrawalTotal(WithdrawalState.Refused, 1, 200)],
            await Console(store).ReadWithdrawalTotalsAsync(default));
        // The first argument is the earliest day to return: starting at 29 finds the payment of
        // day 30, starting at 31 finds nothing.
        Assert.Equal([new WithdrawalDay(30, 1, 100)], await Console(store).ReadPaidWithdrawalDaysAsync(29, TimeSpan.FromHours(8), default));
        Assert.Empty(await Console(store).ReadPaidWithdrawalDaysAsync(31, TimeSpan.FromHours(8), default));
    }

    [SkippableFact]
    public async Task Deleting_an_account_removes_all_kept_of_its_player_and_waits_for_open_withdrawals()
    {
        using var store = await OpenAsync();
        var console = Console(store);
        var account = await NewAccountAsync(store, "a");
        var other = await NewAccountAsync(store, "b");
        // Both accounts get the same kinds of data, so the second one shows whether the deletion
        // reaches too far.
        foreach (var (id, nick) in new[] { (account, "张三"), (other, "李四") })
        {
            await store.ChangeAccountAsync(id, (state, transaction) =>
            {
                state.Tickets = 500;
                state.NickName = nick;
                state.Avatar = "https://example.invalid/" + nick;
                Assert.True(transaction.ClaimOpenId("openid-" + nick));
                transaction.AddLedger(LedgerKind.Claim, 100, 500, 0, 1);
                transaction.AddRewardRecord(1, 100, nick, state.Avatar);
                return new AccountChange<bool>(true, true);
            }, default);
        }
        await WithdrawAsync(store, account, tickets: 100);
        var pending = Assert.Single(await store.ListWithdrawalsAsync(new WithdrawalQuery(AccountId: account), default));

        // An undecided withdrawal blocks the deletion, and the account must remain whole. Refusing
        // it closes it, after which the same call succeeds.
        Assert.Equal(AccountDeletion.WithdrawalsOpen, await console.DeleteAccountAsync(account, default));
        Assert.NotNull(await store.ReadAccountAsync(account, default));
        await store.RefuseWithdrawalAsync(pending.Id, "op", "", 200, default);

        Assert.Equal(AccountDeletion.Deleted, await console.DeleteAccountAsync(account, default));
        Assert.Null(await store.ReadAccountAsync(account, default));
        Assert.Null(await store.FindAccountByTokenAsync("token-a", default));
        Assert.Empty(await store.ReadLedgerAsync(account, 10, default));
        Assert.Empty(await store.ListWithdrawalsAsync(new WithdrawalQuery(AccountId: account), default));
        // Reward records are read as one list for both players, so only the other player's entry
        // may be left in it.
        Assert.Equal(["李四"], (await store.ReadRewardRecordsAsync(1, false, 1, 10, default)).Items.Select(r => r.NickName));
        // Claiming the deleted player's open id succeeds only if the deletion released it.
        Assert.True(await store.ChangeAccountAsync(other, (_, t) => new AccountChange<bool>(t.ClaimOpenId("openid-张三"), true), default));
        Assert.Equal(AccountDeletion.NotFound, await console.DeleteAccountAsync(account, default));

        // The same name can register again but gets a new id, so old audit entries for the deleted
        // id do not attach to the new account.
        var again = await NewAccountAsync(store, "a");
        Assert.NotEqual(account, again);
        Assert.Equal(500, (await store.ReadAccountAsync(other, default))!.Tickets);
    }
}
