/*
 * Runs one set of behaviour checks against any IGameStore; a derived class supplies how the store
 * is opened, how its closed data is taken back to an older state, and how raw values are read. The
 * tests open the store through OpenAsync, log accounts in through NewAccountAsync, change them in
 * ChangeAccountAsync callbacks, and read the outcome back through the store. Restart tests dispose
 * the first store before they call OpenAsync again, since the second call must find the same data.
 * Exact totals and fixed device names such as "a" mean that a test needs to start with empty data.
 */
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Tests;

/// <summary>
/// The store's promise, for every store: each change is all or nothing, changes of an account never race, and
/// committed data and tokens survive a restart.
/// </summary>
public abstract partial class GameStoreContract
{
    /// <summary>Opens the store under test; a second call opens the same data again (a restart).</summary>
    protected abstract Task<IGameStore> OpenAsync();

    /// <summary>Takes the closed store's data back to the first schema, before replays and token ages were kept.</summary>
    protected abstract Task RevertToFirstSchemaAsync();

    /// <summary>Marks the closed store's data as servers wrote it while the schema stayed at version 1: that version, no step history.</summary>
    protected abstract Task RevertToVersionOneAsync();

    /// <summary>Records <paramref name="version"/> as the last schema step the closed store's data took.</summary>
    protected abstract Task SetSchemaVersionAsync(long version);

    /// <summary>The last schema step the data records.</summary>
    protected abstract Task<long> ReadSchemaVersionAsync();

    /// <summary>The first value of a query on the store's data.</summary>
    protected abstract Task<object?> ScalarAsync(string sql);

    /// <summary>
    /// Builds the token from the device name, so device "a" holds "token-a" and a test can look it
    /// up without keeping it. The callback makes the first state for the id the store assigns; a
    /// repeated login of the same device must return the same id.
    /// </summary>
    protected static async Task<long> NewAccountAsync(IGameStore store, string device) =>
        (await store.LoginAsync(device, "token-" + device, id => AccountState.Create(id, 0, 0), default)).AccountId;

    /// <summary>
    /// Adds one ticket and one matching ledger entry in a single change. The flag goes into
    /// AccountChange twice: first as the result handed back to the caller, then as the decision to
    /// keep the writes. A refused change therefore returns false after it has already altered the
    /// state it was given, and the store must discard that.
    /// </summary>
    protected static Task<bool> AddTicketAsync(IGameStore store, long account, bool commit) =>
        store.ChangeAccountAsync(account, (state, transaction) =>
        {
            state.Tickets++;
            transaction.AddLedger(LedgerKind.Claim, 0, 1, 0, 1);
            return new AccountChange<bool>(commit, commit);
        }, default);

    [SkippableFact]
    public async Task Concurrent_changes_of_one_account_all_count_and_refused_ones_leave_nothing()
    {
        using var store = await OpenAsync();
        var account = await NewAccountAsync(store, "a");
        // Every fourth call (i = 0, 4, 8 and so on) is refused: 100 refusals and 300 commits.
        // Task.Run lets the calls overlap on pool threads; a lost update would leave fewer than
        // 300 tickets, a leaked refusal more.
        await Task.WhenAll(Enumerable.Range(0, 400).Select(i => Task.Run(() => AddTicketAsync(store, account, commit: i % 4 != 0))));

        Assert.Equal(300, (await store.ReadAccountAsync(account, default))!.Tickets);
        var totals = await store.ReadTotalsAsync(default);
        // The three numbers agree because each kept change adds one ticket and one ledger entry
        // for one ticket. A ledger entry left behind by a refused change would show here even with
        // the right balance.
        Assert.Equal((300L, 300L, 300L), (totals.TicketBalance, totals.ClaimedTickets, totals.LedgerEntries));
    }

    [SkippableFact]
    public async Task Failing_change_undoes_its_own_writes_only()
    {
        using var store = await OpenAsync();
        var first = await NewAccountAsync(store, "a");
        var second = await NewAccountAsync(store, "b");

        // Started but not awaited, so the neighbour's change is issued while this one may still be
        // under way. A store that handles both together must undo only this one.
        var failing = store.ChangeAccountAsync<bool>(first, (state, transaction) =>
        {
            // The claim succeeds before the throw, so there is a second kind of write to undo
            // besides the ticket count.
            Assert.True(transaction.ClaimOpenId("openid-1"));
            state.Tickets = 99;
            throw new InvalidOperationException("broken change");
        }, default);
        var neighbour = AddTicketAsync(store, second, commit: true);

        await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        Assert.True(await neighbour);
        Assert.Equal(0, (await store.ReadAccountAsync(first, default))!.Tickets);
        Assert.Equal(1, (await store.ReadAccountAsync(second, default))!.Tickets);
        // Succeeds only if the failed change's claim of the id was undone. This change commits, so
        // the id now stays taken.
        var claimedBySecond = await store.ChangeAccountAsync(second, (_, transaction) =>
            new AccountChange<bool>(transaction.ClaimOpenId("openid-1"), true), default);
        Assert.True(claimedBySecond);
        // The result comes back although the change is not committed; false shows that the id
        // belongs to the second account.
        var claimedAgainByFirst = await store.ChangeAccountAsync(first, (_, transaction) =>
            new AccountChange<bool>(transaction.ClaimOpenId("openid-1"), false), default);
        Assert.False(claimedAgainByFirst);
    }

    [SkippableFact]
    public async Task Committed_changes_and_tokens_survive_a_restart()
    {
        long account;
        using (var store = await OpenAsync())
        {
            account = await NewAccountAsync(store, "a");
            await AddTicketAsync(store, account, commit: true);
        }
        using (var reopened = await OpenAsync())
        {
            Assert.Equal(1, (await reopened.ReadAccountAsync(account, default))!.Tickets);
            Assert.Equal(account, await reopened.FindAccountByTokenAsync("token-a", default));
            // The same device must find its old account again instead of getting a new one.
            Assert.Equal(account, await NewAccountAsync(reopened, "a"));
        }
    }

    [SkippableFact]
    public async Task A_new_login_retires_the_cached_token()
    {
        using var store = await OpenAsync();
        var account = await NewAccountAsync(store, "a");
        // This lookup comes before the new login, so a store that caches tokens already holds the
        // old one when it is replaced.
        Assert.Equal(account, await store.FindAccountByTokenAsync("token-a", default));
        await store.LoginAsync("a", "token-a-2", id => AccountState.Create(id, 0, 0), default);
        Assert.Null(await store.FindAccountByTokenAsync("token-a", default));
        Assert.Equal(account, await store.FindAccountByTokenAsync("token-a-2", default));
    }

    [SkippableFact]
    public async Task Reward_records_page_by_day_newest_first()
    {
        using var store = await OpenAsync();
        var account = await NewAccountAsync(store, "a");
        await store.ChangeAccountAsync(account, (_, transaction) =>
        {
            for (int i = 0; i < 5; i++)
            {
                // n0 to n2 fall on day 10, n3 and n4 on day 11, with times rising from 100 to 104.
                transaction.AddRewardRecord(day: i < 3 ? 10 : 11, at: 100 + i, "n" + i, "");
            }
            return new AccountChange<bool>(true, true);
        }, default);

        var today = await store.ReadRewardRecordsAsync(11, earlierDays: false, page: 1, pageSize: 10, default);
        Assert.Equal(["n4", "n3"], today.Items.Select(r => r.NickName));
        // The days before 11 hold n2, n1 and n0. At two a page, page 1 has n2 and n1, and page 2
        // has n0 alone.
        var earlier = await store.ReadRewardRecordsAsync(11, earlierDays: true, page: 2, pageSize: 2, default);
        Assert.Equal((2, 1), (earlier.TotalPages, earlier.Items.Count));
        Assert.Equal("n0", earlier.Items[0].NickName);
    }

    /// <summary>
    /// Both spans are in seconds, the unit of the unix times passed to UseTokenAsync: 86,400 for a
    /// day and 2,592,000 for the idle limit.
    /// </summary>
    private static readonly long Day = (long)TimeSpan.FromDays(1).TotalSeconds;
    private static readonly long Idle = (long)TimeSpan.FromDays(30).TotalSeconds;

    [SkippableFact]
    public async Task A_token_lives_while_it_is_used_and_dies_once_idle_longer_than_its_limit()
    {
        // The tests pass their own present time to UseTokenAsync, so months go by without waiting.
        long login = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long account;
        using (var store = await OpenAsync())
        {
            account = await NewAccountAsync(store, "a");
            Assert.Equal(account, await store.UseTokenAsync("token-a", login + 29 * Day, Idle, default));
            // Day 58 is far more than 30 days after the login but only 29 after the last use, so
            // each use must move the start of the idle time.
            Assert.Equal(account, await store.UseTokenAsync("token-a", login + 58 * Day, Idle, default));
            Assert.Null(await store.UseTokenAsync("token-unknown", login, Idle, default));
        }
        using (var reopened = await OpenAsync())
        {
            // The use on day 58 was kept: without it the token would have been idle since day 29.
            Assert.Equal(account, await reopened.UseTokenAsync("token-a", login + 87 * Day, Idle, default));
            // Day 118 is 31 days after the use on day 87, one day over the limit.
            Assert.Null(await reopened.UseTokenAsync("token-a", login + 118 * Day, Idle, default));
            // The plain lookup takes no time and still finds the token: being idle refuses its use
            // but does not remove it.
            Assert.Equal(account, await reopened.FindAccountByTokenAsync("token-a", default));
            await reopened.LoginAsync("a", "token-a-2", id => AccountState.Create(id, 0, 0), default);
            Assert.Equal(account, await reopened.UseTokenAsync("token-a-2", DateTimeOffset.UtcNow.ToUnixTimeSeconds(), Idle, default));
        }
    }

    [SkippableFact]
    public async Task A_database_of_the_first_schema_opens_with_its_accounts_and_tokens()
    {
        long account;
        using (var store = await OpenAsync())
        {
            account = await NewAccountAsync(store, "a");
            await AddTicketAsync(store, account, commit: true);
        }
        await RevertToFirstSchemaAsync();
        using (var upgraded = await OpenAsync())
        {
            Assert.Equal(1, (await upgraded.ReadAccountAsync(account, default))!.Tickets);
            // A token from before token ages counts as used now, and from then on ages like any other.
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 400 * Day;
            Assert.Equal(account, await upgraded.UseTokenAsync("token-a", now, Idle, default));
            // The use just before set the start of the count, so 31 days later is over the limit.
            Assert.Null(await upgraded.UseTokenAsync("token-a", now + 31 * Day, Idle, default));
            Assert.True(await upgraded.Replays.TryRecordAsync(7, expiresAt: now + 300, now, default));
            Assert.True(await AddTicketAsync(upgraded, account, commit: true));
        }
        // Opens data that has already been upgraded; the ticket from before the upgrade and the
        // one added after it must both still be there.
        using (var again = await OpenAsync())
        {
            Assert.Equal(2, (await again.ReadAccountAsync(account, default))!.Tickets);
        }
    }
}
