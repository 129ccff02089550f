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
}
