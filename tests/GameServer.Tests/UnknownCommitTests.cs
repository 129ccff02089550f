using Npgsql;
using Tarn.GameServer.Storage;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

/// <summary>
/// When the connection to PostgreSQL dies in the middle of a claim, the server answers what happened: a claim whose
/// commit took effect is answered as paid, one that never reached its commit as failed, so a client that retries
/// every failure is paid each claim exactly once.
/// </summary>
public sealed class UnknownCommitTests : IAsyncLifetime
{
    private const string Claim = "/api/red_packet/add_progress";
    private const int Rounds = 30;

    private PostgresTestDatabase? _database;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_database is not null)
        {
            await _database.DisposeAsync();
        }
    }

    public static TheoryData<string, string, int> CutPoints => new()
    {
        { "the answer to the commit is lost", "COMMIT", ServerCodes.Ok },
        { "the connection dies before the commit", "BEGIN", ServerCodes.ServerError },
    };

    [SkippableTheory]
    [MemberData(nameof(CutPoints))]
    public async Task Every_claim_is_paid_once_when_the_database_connection_dies_during_it(string name, string cutAfter, int firstAnswer)
    {
        _database = await PostgresTestDatabase.CreateAsync();
        var database = new Uri(_database.Uri);
        await using var proxy = ConnectionCuttingProxy.Start(database.Host, database.Port);
        var throughProxy = $"{database.Scheme}://{database.UserInfo}@127.0.0.1:{proxy.Port}{database.AbsolutePath}";
        await using var server = await TestServer.StartAsync(configure: o => o.DatabasePath = throughProxy, clock: ManualClock.Running());
        var firstAnswers = new List<int>();
        long paid = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // A player of its own for each claim, so no pace rule of a single account gets in the way of the retries.
            var client = await server.LoggedInClientAsync();
            proxy.ArmCut(cutAfter);
            int code = await client.CodeAsync(Claim, new RedpackAddProgressRequest { add_tickets = 1 });
            firstAnswers.Add(code);
            Assert.Equal(round + 1, proxy.Cuts);
            // As the game does with a failed claim: send it again, as a new request, until it is answered.
            for (int retry = 0; code != ServerCodes.Ok && retry < 5; retry++)
            {
                code = await client.CodeAsync(Claim, new RedpackAddProgressRequest { add_tickets = 1 });
            }
            Assert.Equal(ServerCodes.Ok, code);
            paid += (await client.StateAsync())!.Tickets;
        }

        Assert.True(firstAnswers.All(c => c == firstAnswer), $"{name}: {string.Join(",", firstAnswers)}");
        var totals = await server.Store.ReadTotalsAsync(default);
        Assert.Equal(((long)Rounds, (long)Rounds, (long)Rounds), (paid, totals.ClaimedTickets, totals.LedgerEntries));
    }

    [SkippableFact]
    public async Task Every_claim_is_paid_once_while_the_database_kills_the_server_connections_under_load()
    {
        const int Kills = 30, ClaimsBetweenKills = 10, Workers = 8;
        _database = await PostgresTestDatabase.CreateAsync();
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.DatabasePath = _database.Uri;
            o.Limits.LoginsPerAddressPerMinute = int.MaxValue;
        }, clock: ManualClock.Running());
        int done = 0;
        using var progress = new SemaphoreSlim(0);
        var players = new System.Collections.Concurrent.ConcurrentBag<TestClient>();

        // Each logical claim is one new player's single claim, retried (as a new request) until it is answered.
        var workers = Enumerable.Range(0, Workers).Select(_ => Task.Run(async () =>
        {
            while (Volatile.Read(ref done) == 0)
            {
                var player = server.NewClient();
                Assert.True(await UntilOkAsync(async () =>
                {
                    await player.LoginAsync();
                    return ServerCodes.Ok;
                }), "login never answered");
                Assert.True(await UntilOkAsync(() => player.CodeAsync(Claim, new RedpackAddProgressRequest { add_tickets = 1 })), "claim never answered");
                players.Add(player);
                progress.Release();
            }
        })).ToList();

        try
        {
            await using var admin = new NpgsqlConnection(DatabaseLocation.PostgresConnectionString(_database.Uri));
            await admin.OpenAsync();
            for (int kill = 0; kill < Kills; kill++)
            {
                // Kill by progress, not by time: each kill waits for claims answered since the last one.
                for (int claim = 0; claim < ClaimsBetweenKills; claim++)
                {
                    var next = progress.WaitAsync();
                    if (await Task.WhenAny(next, Task.WhenAll(workers)) != next)
                    {
                        await Task.WhenAll(workers);
                    }
                }
                await using var terminate = new NpgsqlCommand(
                    "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid();", admin);
                await terminate.ExecuteScalarAsync();
            }
        }
        finally
        {
            Volatile.Write(ref done, 1);
        }
        await Task.WhenAll(workers);

        var paid = new List<int>();
        foreach (var player in players)
        {
            paid.Add((await player.StateAsync())!.Tickets);
        }
        Assert.True(paid.All(t => t == 1), $"paid twice: {paid.Count(t => t > 1)} of {paid.Count}");
        var totals = await server.Store.ReadTotalsAsync(default);
        Assert.Equal((paid.Count, (long)paid.Count), ((int)totals.ClaimedTickets, totals.LedgerEntries));
    }

    /// <summary>Runs <paramref name="attempt"/> until it answers Ok, counting a failed connection as a failed attempt; at most 50 tries.</summary>
    private static async Task<bool> UntilOkAsync(Func<Task<int>> attempt)
    {
        for (int i = 0; i < 50; i++)
        {
            try
            {
                if (await attempt() == ServerCodes.Ok)
                {
                    return true;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or NpgsqlException or Xunit.Sdk.XunitException)
            {
                // The login helper asserts on its answer and reads the store directly: a failure of either is one more failed attempt.
            }
        }
        return false;
    }
}
