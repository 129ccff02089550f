using System.Net;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

/// <summary>
/// Two instances on one PostgreSQL database whose clocks disagree: the one out of step with the database serves
/// nothing, so it can neither turn a day early (and pay a day's caps again) nor take an envelope the other has served.
/// </summary>
public sealed class ClockAgreementTests : IAsyncLifetime
{
    private const string Claim = "/api/red_packet/add_progress";

    private PostgresTestDatabase? _database;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_database is not null)
        {
            await _database.DisposeAsync();
        }
    }

    public static TheoryData<string, double, bool> Offsets => new()
    {
        { "a day ahead", TimeSpan.FromDays(1).TotalSeconds, false },
        { "a day behind", -TimeSpan.FromDays(1).TotalSeconds, false },
        { "200 s ahead", 200, false },
        { "2 s ahead", 2, true },
    };

    [SkippableTheory]
    [MemberData(nameof(Offsets))]
    public async Task An_instance_out_of_step_with_the_database_serves_nothing(string name, double offsetSeconds, bool serves)
    {
        _database = await PostgresTestDatabase.CreateAsync();
        var keys = ServerKeys.Generate();
        await using var inStep = await TestServer.StartAsync(configure: o => (o.DatabasePath, o.Keys) = (_database.Uri, keys), clock: ManualClock.Running());
        await using var other = await TestServer.StartAsync(configure: o => (o.DatabasePath, o.Keys) = (_database.Uri, keys),
            clock: ManualClock.Running(TimeSpan.FromSeconds(offsetSeconds)));
        var player = await inStep.LoggedInClientAsync();
        var claim = player.Body(new RedpackAddProgressRequest { add_tickets = 7 });
        Assert.Equal((HttpStatusCode.OK, 0), await player.PostRawAsync(Claim, claim));
        var throughOther = new TestClient(other) { Token = player.Token };

        var second = new TestClient(other) { Token = (await inStep.LoggedInClientAsync()).Token };

        var replayed = (await throughOther.PostRawAsync(Claim, claim)).Code;
        var ownClaim = await second.CodeAsync(Claim, new RedpackAddProgressRequest { add_tickets = 7 });
        var login = await other.NewClient().CodeAsync("/api/user/login", new LoginRequest { device_id = "other-" + name });

        if (serves)
        {
            Assert.Equal((ServerCodes.Replayed, 0, 0), (replayed, ownClaim, login));
            Assert.Equal(14, (await inStep.Store.ReadTotalsAsync(default)).TicketBalance);
        }
        else
        {
            Assert.Equal((ServerCodes.Busy, ServerCodes.Busy, ServerCodes.Busy), (replayed, ownClaim, login));
            var state = (await player.StateAsync())!;
            Assert.Equal((7, 7), (state.Tickets, state.TicketsToday));
            Assert.Equal(7, (await inStep.Store.ReadTotalsAsync(default)).TicketBalance);
            Assert.Equal(0, await player.CodeAsync("/api/info", new UserInfoRequest()));
        }
    }
}
