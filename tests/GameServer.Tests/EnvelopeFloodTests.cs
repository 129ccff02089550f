/*
 * Sends 100,000 envelopes straight to the request dispatcher, without HTTP, and compares the
 * replay record before and after. The record is measured twice: in memory through
 * RememberedEnvelopes, and in the replays table through the counting function that OpenAsync
 * returns with the store. Replay rows may be written after the reply, so each count first waits on
 * WaitForQueuedWritesAsync. The same test runs on SQLite in a temporary folder and on a PostgreSQL
 * test database, and DisposeAsync removes whichever was used.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Tarn.GameServer.Api;
using Tarn.GameServer.Pipeline;
using Tarn.GameServer.Storage;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

/// <summary>
/// Envelopes that can never be served — no token, an unknown token, or the clock endpoint — are refused or answered
/// before the replay record is touched, so nobody can fill it. Run in process against the request pipeline itself.
/// </summary>
public sealed class EnvelopeFloodTests : IAsyncLifetime
{
    private const int Flood = 100_000;
    /// <summary>
    /// Every request comes from this one caller, an address from a range reserved for
    /// documentation.
    /// </summary>
    private const string Address = "203.0.113.7";

    /// <summary>
    /// xUnit makes one instance per test case, so the random name keeps cases and parallel runs out
    /// of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-flood-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null on the SQLite row, so DisposeAsync must check it.
    /// </summary>
    private PostgresTestDatabase? _database;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Pooled connections keep the database file open, and on Windows an open file cannot be
        // deleted, so the pools are cleared before the folder goes.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
        if (_database is not null)
        {
            await _database.DisposeAsync();
        }
    }

    [SkippableTheory]
    [InlineData("SQLite")]
    [InlineData("PostgreSQL")]
    public async Task A_flood_without_a_valid_token_leaves_the_replay_record_as_it_was(string database)
    {
        var (store, countRows) = await OpenAsync(database);
        // Disposes of the store when the test method ends, before DisposeAsync deletes the files
        // or the database under it.
        using var _ = store;
        var clock = ManualClock.Running();
        var keys = ServerKeys.Generate();
        var options = new GameServerOptions { DatabasePath = "", Keys = keys, Clock = clock };
        using var weChatHttp = new HttpClient();
        var dispatcher = GameServerHost.CreateDispatcher(GameServerHost.CreateContext(store, options, weChatHttp), options, NullLogger.Instance);
        var codec = new EnvelopeCodec(keys);
        // Seals a request with the dispatcher's own keys and clock, so only the token or the path
        // can be the reason for a refusal. The result comes back before it is sealed, so Code and
        // Data can be read directly.
        async Task<ApiResult> Send(string path, object? request, string? token) =>
            await dispatcher.HandleAsync(dispatcher.Endpoint(path), Encoding.UTF8.GetBytes(codec.BuildRequestBody(request, token, clock.UnixSeconds)),
                Address, default);

        var login = await Send("/api/user/login", new LoginRequest { device_id = "flood-player" }, null);
        var token = Assert.IsType<LoginResponse>(login.Data).token;
        Assert.Equal(0, (await Send("/api/red_packet/add_progress", new RedpackAddProgressRequest { add_tickets = 5 }, token)).Code);
        await WaitForQueuedWritesAsync(store);
        var (remembered, rows) = (dispatcher.RememberedEnvelopes, await countRows());
        // The login and the ticket claim are both remembered, one entry each. The barrier login
        // adds none, because it goes to the store without passing the dispatcher.
        Assert.Equal((2, 2L), (remembered, rows));

        // One counter for each kind of envelope, raised with Interlocked because eight workers
        // share them. Their sum later proves that the whole flood was sent.
        int[] answered = new int[3];
        await Parallel.ForEachAsync(Enumerable.Range(0, Flood), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
        {
            // The three kinds take turns: 0 has no token, 1 has a token nobody was given,
            // different each time, and 2 is the clock, which answers without one. The casts in the
            // first arm give the tuple its type, since null has none.
            var (path, request, sentToken, expected) = (i % 3) switch
            {
                0 => ("/api/info", (object)new UserInfoRequest(), (string?)null, ServerCodes.TokenInvalid),
                1 => ("/api/red_packet/add_progress", new RedpackAddProgressRequest { add_tickets = 1 }, "unknown-token-" + i, ServerCodes.TokenInvalid),
                _ => ("/api/current_time", null, null, ServerCodes.Ok),
            };
            var result = await Send(path, request, sentToken);
            Assert.True(result.Code == expected, $"{path} answered {result.Code} {result.Message}");
            Interlocked.Increment(ref answered[i % 3]);
        });
        await WaitForQueuedWritesAsync(store);

        Assert.Equal(Flood, answered.Sum());
        Assert.Equal((remembered, rows), (dispatcher.RememberedEnvelopes, await countRows()));
        // A third of the flood asked for one ticket each, yet the player still has the 5 from
        // before. The store looks tokens up by hash, hence Hashing.Token.
        Assert.Equal(5, (await store.ReadAccountAsync((await store.FindAccountByTokenAsync(Hashing.Token(token), default))!.Value, default))!.Tickets);

        // The record itself still works: the next real request is remembered, in memory and in the table.
        Assert.Equal(0, (await Send("/api/info", new UserInfoRequest(), token)).Code);
        await WaitForQueuedWritesAsync(store);
        Assert.Equal((remembered + 1, rows + 1), (dispatcher.RememberedEnvelopes, await countRows()));
    }

    /// <summary>The store and a way to count the rows of its replay table.</summary>
    private async Task<(IGameStore Store, Func<Task<long>> CountRows)> OpenAsync(string database)
    {
        if (database == "SQLite")
        {
            Directory.CreateDirectory(_folder);
            var path = Path.Combine(_folder, "flood.db");
            var store = new SqliteGameStore(path);
            return (store, () =>
            {
                // A separate read-only connection, opened for each count, sees only committed
                // rows, which is why the callers wait for queued writes first.
                using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly }.ToString());
                connection.Open();
                using var count = connection.CreateCommand();
                count.CommandText = "SELECT COUNT(*) FROM replays;";
                return Task.FromResult((long)count.ExecuteScalar()!);
            });
        }
        // Kept in the field so that DisposeAsync can drop it even when the test fails.
        _database = await PostgresTestDatabase.CreateAsync();
        var connectionString = DatabaseLocation.PostgresConnectionString(_database.Uri);
        return (DatabaseLocation.Open(_database.Uri, "FULL"), async () =>
        {
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM replays;", connection);
            return (long)(await count.ExecuteScalarAsync())!;
        });
    }

    /// <summary>
    /// A change waited for: the SQLite writer runs in queue order, so once it is done every write queued before it
    /// (the replay inserts, which nobody waits for) has committed. On PostgreSQL every write was already waited for.
    /// </summary>
    private static Task WaitForQueuedWritesAsync(IGameStore store) =>
        store.LoginAsync("barrier-" + Guid.NewGuid().ToString("N"), "barrier-token-" + Guid.NewGuid().ToString("N"), id => AccountState.Create(id, 0, 0), default);
}
