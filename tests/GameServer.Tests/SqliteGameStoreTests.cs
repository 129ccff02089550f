using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Tests;

/// <summary>The store's promise: each change is all or nothing, changes never race, and committed data survives a restart.</summary>
public sealed class SqliteGameStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-store-tests", Guid.NewGuid().ToString("N"));

    private string DatabasePath => Path.Combine(_folder, "store.db");

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static async Task<long> NewAccountAsync(IGameStore store, string device) =>
        (await store.LoginAsync(device, "token-" + device, id => AccountState.Create(id, 0, 0), default)).AccountId;

    private static Task<bool> AddTicketAsync(IGameStore store, long account, bool commit) =>
        store.ChangeAccountAsync(account, (state, transaction) =>
        {
            state.Tickets++;
            transaction.AddLedger(LedgerKind.Claim, 0, 1, 0, 1);
            return new AccountChange<bool>(commit, commit);
        }, default);

    [Fact]
    public async Task Concurrent_changes_of_one_account_all_count_and_refused_ones_leave_nothing()
    {
        using var store = new SqliteGameStore(DatabasePath);
        var account = await NewAccountAsync(store, "a");
        await Task.WhenAll(Enumerable.Range(0, 400).Select(i => Task.Run(() => AddTicketAsync(store, account, commit: i % 4 != 0))));

        Assert.Equal(300, (await store.ReadAccountAsync(account, default))!.Tickets);
        var totals = await store.ReadTotalsAsync(default);
        Assert.Equal((300L, 300L, 300L), (totals.TicketBalance, totals.ClaimedTickets, totals.LedgerEntries));
    }

    [Fact]
    public async Task Failing_change_undoes_its_own_writes_only()
    {
        using var store = new SqliteGameStore(DatabasePath);
        var first = await NewAccountAsync(store, "a");
        var second = await NewAccountAsync(store, "b");

        var failing = store.ChangeAccountAsync<bool>(first, (state, transaction) =>
        {
            Assert.True(transaction.ClaimOpenId("openid-1"));
            state.Tickets = 99;
            throw new InvalidOperationException("broken change");
        }, default);
        var neighbour = AddTicketAsync(store, second, commit: true);

        await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        Assert.True(await neighbour);
        Assert.Equal(0, (await store.ReadAccountAsync(first, default))!.Tickets);
        Assert.Equal(1, (await store.ReadAccountAsync(second, default))!.Tickets);
        var claimedBySecond = await store.ChangeAccountAsync(second, (_, transaction) =>
            new AccountChange<bool>(transaction.ClaimOpenId("openid-1"), true), default);
        Assert.True(claimedBySecond);
    }

    [Fact]
    public async Task Committed_changes_and_tokens_survive_a_restart()
    {
        long account;
        using (var store = new SqliteGameStore(DatabasePath))
        {
            account = await NewAccountAsync(store, "a");
            await AddTicketAsync(store, account, commit: true);
        }
        using (var reopened = new SqliteGameStore(DatabasePath))
        {
            Assert.Equal(1, (await reopened.ReadAccountAsync(account, default))!.Tickets);
            Assert.Equal(account, await reopened.FindAccountByTokenAsync("token-a", default));
            Assert.Equal(account, await NewAccountAsync(reopened, "a"));
        }
    }

    [Fact]
    public async Task Database_files_are_readable_by_the_user_only()
    {
        using var store = new SqliteGameStore(DatabasePath);
        await NewAccountAsync(store, "a");
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_folder));
        foreach (var file in Directory.GetFiles(_folder))
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    [Fact]
    public async Task A_new_login_retires_the_cached_token()
    {
        using var store = new SqliteGameStore(DatabasePath);
        var account = await NewAccountAsync(store, "a");
        Assert.Equal(account, await store.FindAccountByTokenAsync("token-a", default));
        await store.LoginAsync("a", "token-a-2", id => AccountState.Create(id, 0, 0), default);
        Assert.Null(await store.FindAccountByTokenAsync("token-a", default));
        Assert.Equal(account, await store.FindAccountByTokenAsync("token-a-2", default));
    }
}
