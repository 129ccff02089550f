using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Tests;

public sealed class PostgresGameStoreTests : GameStoreContract, IAsyncLifetime
{
    private PostgresTestDatabase? _database;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_database is not null)
        {
            await _database.DisposeAsync();
        }
    }

    protected override async Task<IGameStore> OpenAsync()
    {
        _database ??= await PostgresTestDatabase.CreateAsync();
        return DatabaseLocation.Open(_database.Uri, "FULL");
    }

    protected override async Task ExecuteSqlAsync(string sql)
    {
        await using var connection = new Npgsql.NpgsqlConnection(DatabaseLocation.PostgresConnectionString(_database!.Uri));
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    protected override async Task RevertToFirstSchemaAsync()
    {
        await ExecuteSqlAsync("ALTER TABLE accounts DROP COLUMN token_used_at, DROP COLUMN last_change; ALTER TABLE ledger DROP COLUMN request_id;");
        await RevertToVersionOneAsync();
    }

    protected override Task RevertToVersionOneAsync() => ExecuteSqlAsync("DROP TABLE schema_history; DELETE FROM schema_version WHERE version > 1;");

    protected override Task SetSchemaVersionAsync(long version) =>
        ExecuteSqlAsync($"DELETE FROM schema_version WHERE version > {version}; INSERT INTO schema_version (version) VALUES ({version});");

    protected override async Task<long> ReadSchemaVersionAsync() => Convert.ToInt64(await ScalarAsync("SELECT max(version) FROM schema_version;"));

    protected override async Task<string> HistoryAsync() =>
        (string)(await ScalarAsync("SELECT string_agg(version::text, ',' ORDER BY version) FROM schema_history;"))!;

    protected override async Task<object?> ScalarAsync(string sql)
    {
        await using var connection = new Npgsql.NpgsqlConnection(DatabaseLocation.PostgresConnectionString(_database!.Uri));
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    [SkippableFact]
    public async Task Instances_starting_together_on_a_new_database_take_each_schema_step_once()
    {
        _database = await PostgresTestDatabase.CreateAsync();
        var stores = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => DatabaseLocation.Open(_database.Uri, "FULL"))));
        try
        {
            Assert.Equal(3L, await ReadSchemaVersionAsync());
            Assert.Equal(3L, Convert.ToInt64(await ScalarAsync("SELECT count(*) FROM schema_history;")));
            Assert.Equal(3L, Convert.ToInt64(await ScalarAsync("SELECT count(*) FROM schema_version;")));
            var account = await NewAccountAsync(stores[0], "a");
            Assert.Equal(account, await NewAccountAsync(stores[5], "a"));
        }
        finally
        {
            foreach (var store in stores)
            {
                store.Dispose();
            }
        }
    }

    [SkippableFact]
    public async Task Two_stores_on_one_database_share_accounts_tokens_and_bindings()
    {
        using var first = await OpenAsync();
        using var second = await OpenAsync();
        var account = await NewAccountAsync(first, "a");
        Assert.Equal(account, await NewAccountAsync(second, "a"));
        Assert.Equal(account, await first.FindAccountByTokenAsync("token-a", default));

        await second.LoginAsync("a", "token-a-2", id => AccountState.Create(id, 0, 0), default);
        Assert.Null(await first.FindAccountByTokenAsync("token-a", default));

        var other = await NewAccountAsync(second, "b");
        Assert.True(await first.ChangeAccountAsync(account, (_, t) => new AccountChange<bool>(t.ClaimOpenId("openid"), true), default));
        Assert.False(await second.ChangeAccountAsync(other, (_, t) => new AccountChange<bool>(t.ClaimOpenId("openid"), true), default));

        await Task.WhenAll(Enumerable.Range(0, 200).Select(i => AddTicketAsync(i % 2 == 0 ? first : second, account, commit: true)));
        Assert.Equal(200, (await second.ReadAccountAsync(account, default))!.Tickets);
    }

    [SkippableFact]
    public async Task The_replay_record_is_shared_and_an_expired_key_may_return()
    {
        using var first = await OpenAsync();
        using var second = await OpenAsync();
        var key = (UInt128)0x1234_5678_9abc_def0UL << 64 | 42;
        Assert.True(await first.Replays.TryRecordAsync(key, expiresAt: 1_000, now: 500, default));
        Assert.False(await second.Replays.TryRecordAsync(key, expiresAt: 1_000, now: 600, default));
        Assert.False(await first.Replays.TryRecordAsync(key, expiresAt: 1_200, now: 1_000, default));
        Assert.True(await second.Replays.TryRecordAsync(key, expiresAt: 1_400, now: 1_001, default));
    }

    [Theory]
    [InlineData("postgresql://tarn:s%40cret@127.0.0.1:6543/game", "127.0.0.1", 6543, "tarn", "s@cret", "game")]
    [InlineData("postgres://tarn@db.internal/game", "db.internal", 5432, "tarn", null, "game")]
    public void Uri_becomes_a_connection_string(string uri, string host, int port, string user, string? password, string database)
    {
        var built = new Npgsql.NpgsqlConnectionStringBuilder(DatabaseLocation.PostgresConnectionString(uri));
        Assert.Equal((host, port, user, password, database), (built.Host, built.Port, built.Username, built.Password, built.Database));
    }

    [Theory]
    [InlineData("postgresql://127.0.0.1:5432/game")]
    [InlineData("postgresql://tarn:secret@127.0.0.1:5432/")]
    [InlineData("postgresql://tarn:secret@127.0.0.1:5432/game?sslmode=disable")]
    public void Incomplete_uri_is_refused_without_repeating_the_password(string uri)
    {
        var error = Assert.Throws<ArgumentException>(() => DatabaseLocation.PostgresConnectionString(uri));
        Assert.DoesNotContain("secret", error.Message);
    }
}
