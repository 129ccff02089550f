/*
 * Sends requests for the same accounts to two servers that share one PostgreSQL database and one
 * set of keys, and compares reply codes, balances and ledger totals. The paired tests get their
 * servers from StartPairAsync, log in on the first, and use Through to reach the same account on
 * the second with the same token. StartPairAsync keeps what it starts in fields, which
 * DisposeAsync releases after the test. The last test starts a child server and a survivor itself,
 * and kills the child while workers are sending claims.
 */
using System.Diagnostics;
using System.Net;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

/// <summary>
/// Two server instances on one PostgreSQL database behave as one server: a request accepted by one is a replay on
/// the other, money rules hold when both race, and the death of one loses no claim it acknowledged.
/// </summary>
public sealed class MultiInstanceTests : IAsyncLifetime
{
    /// <summary>
    /// Set one after another during the start, so a field that is still null marks a step that was
    /// not reached, for example in a skipped test.
    /// </summary>
    private PostgresTestDatabase? _database;
    private TestServer? _first;
    private TestServer? _second;

    private const string Claim = "/api/red_packet/add_progress";
    private const string Withdraw = "/api/red_packet/withdraw";

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The servers stop before the database they use is released.
        if (_first is not null)
        {
            await _first.DisposeAsync();
        }
        if (_second is not null)
        {
            await _second.DisposeAsync();
        }
        if (_database is not null)
        {
            await _database.DisposeAsync();
        }
    }

    private async Task<(TestServer First, TestServer Second)> StartPairAsync()
    {
        _database = await PostgresTestDatabase.CreateAsync();
        // Both servers get the same keys, since an envelope made for one must be readable by the
        // other.
        var keys = ServerKeys.Generate();
        _first = await TestServer.StartAsync(configure: o => { (o.DatabasePath, o.Keys) = (_database.Uri, keys); TestServer.Unpaced(o); }, clock: ManualClock.Running());
        _second = await TestServer.StartAsync(configure: o => { (o.DatabasePath, o.Keys) = (_database.Uri, keys); TestServer.Unpaced(o); }, clock: ManualClock.Running());
        return (_first, _second);
    }

    /// <summary>The same account seen through the other instance.</summary>
    private static TestClient Through(TestServer server, TestClient client) => new(server) { Token = client.Token };

    [SkippableFact]
    public async Task A_request_accepted_by_one_instance_is_a_replay_on_the_other()
    {
        var (first, second) = await StartPairAsync();
        var client = await first.LoggedInClientAsync();
        // Built once and sent twice unchanged; calling Body again would make a new envelope, which
        // is not a replay.
        var body = client.Body(new RedpackAddProgressRequest { add_tickets = 2_000 });

        Assert.Equal((HttpStatusCode.OK, 0), await client.PostRawAsync(Claim, body));
        Assert.Equal((HttpStatusCode.OK, ServerCodes.Replayed), await Through(second, client).PostRawAsync(Claim, body));
        Assert.Equal(2_000, (await client.StateAsync())!.Tickets);
    }

    [SkippableFact]
    public async Task A_new_login_on_one_instance_retires_the_token_on_the_other()
    {
        var (first, second) = await StartPairAsync();
        var client = await first.LoggedInClientAsync();
        var old = Through(second, client);
        // The second server accepts the old token first, so whatever it remembers about the token
        // is in place before the login on the first.
        Assert.Equal(0, await old.CodeAsync("/api/info", new UserInfoRequest()));
        await client.LoginAsync();
        Assert.Equal(ServerCodes.TokenInvalid, await old.CodeAsync("/api/info", new UserInfoRequest()));
    }

    /// <summary>
    /// The cases test different guards: copies of one envelope can be caught as replays, while
    /// separate envelopes must be held back by the balance.
    /// </summary>
    public static TheoryData<string, bool> Races => new()
    {
        { "one envelope sent 50 times", true },
        { "50 envelopes of the same withdrawal", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Races))]
    public async Task Fifty_identical_withdrawals_split_across_two_instances_pay_once(string name, bool sameEnvelope)
    {
        var (first, second) = await StartPairAsync();
        var client = await first.LoggedInClientAsync();
        await client.BindAsync();
        // Gives exactly the 2,000 tickets that one withdrawal of this sku takes, so a second one
        // can never be covered.
        await EndToEndTests.Claim(client, 0, 2_000);
        var other = Through(second, client);
        var envelope = client.Body(new RedpackWithdrawRequest { sku_id = 1005 });

        // Even numbers go through the first server and odd ones through the second, 25 each.
        var codes = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => Task.Run(async () =>
        {
            var sender = i % 2 == 0 ? client : other;
            var body = sameEnvelope ? envelope : sender.Body(new RedpackWithdrawRequest { sku_id = 1005 });
            return (await sender.PostRawAsync(Withdraw, body)).Code;
        })));

        Assert.True(codes.Count(c => c == ServerCodes.Ok) == 1, $"{name}: {string.Join(",", codes)}");
        // A clash between the servers must end in an ordinary refusal, not in a server error.
        Assert.DoesNotContain(codes, c => c == ServerCodes.ServerError);
        var state = (await client.StateAsync())!;
        Assert.Equal((0, 1), (state.Tickets, state.WithdrawalsToday));
        // One entry is the claim, the other the single withdrawal.
        Assert.Equal(2, (await first.Store.ReadTotalsAsync(default)).LedgerEntries);
    }

    [SkippableFact]
    public async Task One_stage_red_packet_is_paid_once_when_both_instances_race()
    {
        var (first, second) = await StartPairAsync();
        var client = await first.LoggedInClientAsync();
        await client.BindAsync();
        // Two claims of 0.5 progress make one red packet ready to withdraw.
        await EndToEndTests.Claim(client, 0.5f, 0);
        await EndToEndTests.Claim(client, 0.5f, 0);
        var other = Through(second, client);

        var codes = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Task.Run(async () =>
            await (i % 2 == 0 ? client : other).CodeAsync(Withdraw, new RedpackWithdrawRequest { sku_id = 1 }))));

        Assert.Equal(1, codes.Count(c => c == ServerCodes.Ok));
        // Each request has an envelope of its own, so the 19 losers are refused because the packet
        // is gone, not as replays.
        Assert.All(codes.Where(c => c != ServerCodes.Ok), c => Assert.Equal(ServerCodes.WithdrawNotReady, c));
    }

    [SkippableFact]
    public async Task Killing_one_instance_under_load_loses_no_acknowledged_claim()
    {
        _database = await PostgresTestDatabase.CreateAsync();
        var keys = ServerKeys.Generate();
        await using var child = await ChildServer.StartAsync(_database.Uri, keys);
        // The survivor runs inside the test process, so its store can be read directly for the
        // totals at the end.
        await using var survivor = await GameServerHost.StartAsync(new GameServerOptions
        {
            DatabasePath = _database.Uri,
            Keys = keys,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        // The timeout frees a worker whose request hangs on the killed server; it surfaces as an
        // OperationCanceledException, which the worker catches.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var codec = new EnvelopeCodec(keys);
        var toChild = new EnvelopeHttpClient(http, child.Url, codec);
        var toSurvivor = new EnvelopeHttpClient(http, survivor.Url, codec);
        static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        const int Accounts = 24;
        var tokens = new string[Accounts];
        for (int i = 0; i < Accounts; i++)
        {
            // The logins all go to the survivor, yet the tokens also work on the child, because
            // both read one database.
            var login = await toSurvivor.PostAsync<LoginResponse>("/api/user/login", new LoginRequest { device_id = "kill-" + i }, null, Now());
            tokens[i] = login.data!.token;
        }

        long acknowledged = 0, acknowledgedAfterKill = 0;
        int killed = 0;
        var budget = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, Accounts).Select(i => Task.Run(async () =>
        {
            // Each account makes at most 50 claims, under the per-minute limit; even accounts go to the child until it dies.
            for (int n = 0; n < 50 && budget.Elapsed < TimeSpan.FromSeconds(60); n++)
            {
                // Read before the request is sent, so a claim counted as after the kill was surely
                // started after it.
                bool afterKill = Volatile.Read(ref killed) == 1;
                var target = i % 2 == 0 && !afterKill ? toChild : toSurvivor;
                try
                {
                    var reply = await target.PostAsync<RedpackAddProgressResponse>(Claim, new RedpackAddProgressRequest { add_tickets = 1 }, tokens[i], Now());
                    if (reply.code == ServerCodes.Ok)
                    {
                        Interlocked.Increment(ref acknowledged);
                        if (afterKill)
                        {
                            Interlocked.Increment(ref acknowledgedAfterKill);
                        }
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or HttpRequestException)
                {
                    // The killed instance's connections fail; those claims were never acknowledged.
                }
            }
        })).ToList();

        // Waits for 300 of the 1,200 possible claims (24 accounts, 50 each), so that the kill
        // lands in the middle of the load.
        while (Interlocked.Read(ref acknowledged) < 300 && budget.Elapsed < TimeSpan.FromSeconds(60))
        {
            await Task.Delay(5);
        }
        child.Kill();
        // Set only after the kill; from then on the even accounts send their claims to the
        // survivor.
        Volatile.Write(ref killed, 1);
        // The workers must be done before the counters and totals are compared, or claims would
        // still be changing both.
        await Task.WhenAll(workers);

        var totals = await survivor.Store.ReadTotalsAsync(default);
        Assert.True(acknowledgedAfterKill > 0, "the surviving instance served no claim after the kill");
        // The balance may be higher than the count: the child can store a claim and die before its
        // reply arrives. A lower balance would mean a lost claim.
        Assert.True(totals.TicketBalance >= acknowledged, $"balance {totals.TicketBalance} < acknowledged {acknowledged}");
        // Tickets and ledger must agree, so no claim was stored by half.
        Assert.Equal(totals.TicketBalance, totals.ClaimedTickets);
        // A failed claim is not sent again, so 24 accounts with 50 single tickets each cannot pass
        // 1,200.
        Assert.True(totals.TicketBalance <= Accounts * 50);
    }
}
