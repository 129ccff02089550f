/*
 * Runs one or more game servers and a bare endpoint in this process, loads both at each configured
 * client count and prints a comparison table. Accounts are logged in first, since every claim
 * needs a token. Load comes either from the in-process client or from wrk, and separate runs then
 * measure the scraping cost and the allocation per request. Each path that sends claims adds to
 * one running count of acknowledged tickets. That count is finally held against the database
 * totals, and the result decides the exit code.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarn.GameServer;
using Tarn.Protocol;
using Tarn.Server;
using Tarn.Server.Bench;

// Claims per second, latency and allocation of "/api/red_packet/add_progress" (sign, AES both ways, one transaction per
// claim) beside a bare Kestrel endpoint, on loopback only, on SQLite or on PostgreSQL with one or more instances.
// Every phase is bounded in time and in request count.
var settings = BenchSettings.Parse(args);
// Declared before the other disposables, so it is disposed last: the WAL watcher and the bare
// server are gone before the database is removed.
await using var database = await BenchDatabase.CreateAsync(settings.Postgres);
// One key set serves all instances and the client codec, so an envelope built once can go to
// whichever instance is next.
var keys = ServerKeys.Generate();
var games = new List<RunningGameServer>();
for (int i = 0; i < settings.Instances; i++)
{
    // Port 0 lets the system pick a free port for each instance, so the real address has to be
    // read from the running server's Url.
    var options = new GameServerOptions
    {
        Urls = "http://127.0.0.1:0",
        DatabasePath = database.Location,
        Keys = keys,
        MinimumLogLevel = LogLevel.Warning,
        SqliteSynchronous = settings.Synchronous,
    };
    options.Rules.MaxClaimsPerMinute = int.MaxValue;
    options.Rules.MaxTicketsPerDay = int.MaxValue / 2;
    options.Rules.MaxProgressPerDay = double.MaxValue;
    options.Limits.LoginsPerAddressPerMinute = int.MaxValue;
    // Every client claims many times a second on few accounts, far past any player's pace: without this almost every
    // claim would be a cheap pace refusal instead of a commit.
    options.Pace = new PaceLimits
    {
        TicketsPerMinute = 1e9, TicketsPerHour = 1e9, TicketsPerDay = 1e9,
        ProgressPerMinute = 1e9, ProgressPerHour = 1e9, ProgressPerDay = 1e9, MinSecondsBetweenClaims = 0,
    };
    games.Add(await GameServerHost.StartAsync(options));
}
await using var bare = await StartBareAsync();
var codec = new EnvelopeCodec(keys);
var maxClients = settings.Clients.Max();
// The connection limit equals the largest client count, so no worker waits for another's
// connection and p99 does not include such queueing.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = maxClients, UseProxy = false })
{
    Timeout = TimeSpan.FromSeconds(10),
};
var apis = games.Select(g => new EnvelopeHttpClient(http, g.Url, codec)).ToArray();
var store = settings.Postgres is null ? "SQLite (synchronous=" + settings.Synchronous + ")" : "PostgreSQL";
Console.WriteLine($"{store}, {settings.Instances} instance(s) on {string.Join(", ", games.Select(g => g.Url))}; logging in {settings.Accounts} accounts");

var tokens = new string[settings.Accounts];
// Iterations run in parallel without a lock because each writes only its own slot of tokens. A
// login without a token throws and ends the bench before any load is sent.
await Parallel.ForAsync(0, settings.Accounts, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
{
    var login = await apis[i % apis.Length].PostAsync<LoginResponse>("/api/user/login", new LoginRequest { device_id = $"bench-device-{i}" }, null, Now());
    tokens[i] = login.data?.token ?? throw new InvalidOperationException($"login failed with {login.code}");
});

using var wal = new WalWatch(database.WalPath);
// Both counters span all phases. Every claim asks for exactly one ticket, so a count of
// acknowledged claims is also a count of tickets.
long acknowledgedTickets = 0, sent = 0;
var bareUrl = bare.Urls.First() + "/bare";
var results = new List<PhaseResult>();
using var wrk = settings.WrkThreads > 0 ? new WrkLoad(settings.WrkThreads) : null;
foreach (var clients in settings.Clients)
{
    if (wrk is not null)
    {
        results.Add(await WrkPhases.BareAsync(wrk, bareUrl, clients, settings));
        // The acknowledged number covers wrk's warm-up window as well as the measured one, since
        // the warm-up claims also end up in the ledger.
        var claims = await WrkPhases.ClaimsAsync(wrk, games, clients, settings, (n, at) =>
            codec.BuildRequestBody(new RedpackAddProgressRequest { add_progress = 0.001f, add_tickets = 1 }, tokens[n % tokens.Length], at));
        results.Add(claims.Result);
        acknowledgedTickets += claims.Acknowledged;
        continue;
    }
    results.Add(await Phase.RunAsync("bare Kestrel", clients, settings, async worker =>
    {
        using var content = new StringContent("{}");
        using var response = await http.PostAsync(bareUrl, content);
        await response.Content.ReadAsStringAsync();
        return response.IsSuccessStatusCode;
    }));
    results.Add(await Phase.RunAsync("add_progress", clients, settings, Claim));
}
if (settings.ScrapeRounds > 0)
{
    await MetricsScrape.RunAsync(settings, games[0].Url + "/metrics", Claim);
}

// The load generator's own envelope work (build, sign and encrypt a claim; open and decrypt its reply), so that the
// server's share of the allocation can be told apart: claim − bare request − this.
var cannedReply = codec.SealReply(ServerCodes.Ok, "", new RedpackAddProgressResponse { red_packet_tickets = 12_345, current_progress = 0.5f, sku_id = 3 });
// The counter belongs to the current thread, so the loop below must not await: resuming on another
// thread would subtract the readings of two different threads.
long clientBefore = GC.GetAllocatedBytesForCurrentThread();
const int ClientRounds = 20_000;
for (int i = 0; i < ClientRounds; i++)
{
    codec.BuildRequestBody(new RedpackAddProgressRequest { add_progress = 0.001f, add_tickets = 1 }, tokens[0], Now());
    codec.OpenReply<RedpackAddProgressResponse>(cannedReply);
}
double clientBytes = (double)(GC.GetAllocatedBytesForCurrentThread() - clientBefore) / ClientRounds;

// The server's own allocation, with a client that allocates nothing per request.
const int RawRequests = 20_000, RawWarmUp = 2_000;
// Bodies are built before the measurement so that their allocation stays out of it. Each request
// gets a body of its own because an envelope may be accepted only once.
var rawBodies = Enumerable.Range(0, RawRequests).Select(_ => Encoding.UTF8.GetBytes(
    codec.BuildRequestBody(new RedpackAddProgressRequest { add_progress = 0.001f, add_tickets = 1 }, tokens[0], Now()))).ToArray();
double rawClaimBytes = await RawAllocation.MeasureAsync(games[0].Url, "/api/red_packet/add_progress", rawBodies, RawWarmUp);
double rawBareBytes = await RawAllocation.MeasureAsync(bareUrl[..bareUrl.LastIndexOf('/')], "/bare",
    Enumerable.Repeat("{}"u8.ToArray(), RawRequests).ToArray(), RawWarmUp);
// Counts the warm-up requests too, as they also reach the ledger, although MeasureAsync averages
// only over the 18,000 after them.
acknowledgedTickets += RawRequests;

// Any instance's store would do, because all of them work on the same database.
var totals = await games[0].Store.ReadTotalsAsync(default);
Console.WriteLine();
Console.WriteLine("| endpoint | clients | requests | errors | requests/s | p50 ms | p99 ms | allocated B/request |");
Console.WriteLine("|---|---|---|---|---|---|---|---|");
foreach (var r in results)
{
    Console.WriteLine($"| {r.Name} | {r.Clients} | {r.Requests} | {r.Errors} | {r.PerSecond:F0} | {r.P50:F2} | {r.P99:F2} | {r.BytesPerRequest:F0} |");
}
Console.WriteLine();
foreach (var clients in settings.Clients)
{
    // Rows are found by name prefix, which also matches the wrk variants such as "bare Kestrel
    // (wrk)". Renaming a phase means changing the prefix here, or First throws.
    var b = results.First(r => r.Clients == clients && r.Name.StartsWith("bare Kestrel", StringComparison.Ordinal));
    var c = results.First(r => r.Clients == clients && r.Name.StartsWith("add_progress", StringComparison.Ordinal));
    // For example, 30,000 B a claim, 8,000 B a bare request and 12,000 B of envelope work leave
    // 10,000 B as the server's share.
    Console.WriteLine($"{clients} clients: claims {c.PerSecond / b.PerSecond:F2}x bare's rate, p99 {c.P99 / b.P99:F1}x bare's, "
        + $"{c.BytesPerRequest - b.BytesPerRequest:F0} B a claim more than a bare request, of which the client's envelope work "
        + $"{clientBytes:F0} B: the server's share {c.BytesPerRequest - b.BytesPerRequest - clientBytes:F0} B a claim");
}
Console.WriteLine($"allocated by the server, one connection, requests made ahead: {rawClaimBytes:F0} B a claim, {rawBareBytes:F0} B a bare request");
if (database.WalPath is not null)
{
    Console.WriteLine($"largest WAL seen: {wal.LargestBytes / (1024.0 * 1024.0):F1} MB");
}
Console.WriteLine($"acknowledged tickets {acknowledgedTickets}, balance in the database {totals.TicketBalance}, claims in the ledger {totals.ClaimedTickets}");
// The balance may exceed the acknowledged count, since a claim can commit while its reply is lost.
// With 1,000 acknowledged, a balance of 1,003 passes if the ledger also says 1,003, while 999
// fails.
bool kept = totals.TicketBalance >= acknowledgedTickets && totals.ClaimedTickets == totals.TicketBalance;
Console.WriteLine(kept ? "no acknowledged claim lost" : "LOST CLAIMS");

// Servers stop only after the totals are read, and before the return that triggers removal of the
// database.
foreach (var game in games)
{
    await game.StopAsync();
}
return kept ? 0 : 1;

async Task<bool> Claim(int worker)
{
    // Requests walk through every account and, with several instances, alternate between them.
    long n = Interlocked.Increment(ref sent);
    var reply = await apis[n % apis.Length].PostAsync<RedpackAddProgressResponse>("/api/red_packet/add_progress",
        new RedpackAddProgressRequest { add_progress = 0.001f, add_tickets = 1 }, tokens[n % tokens.Length], Now());
    if (reply.code != ServerCodes.Ok)
    {
        return false;
    }
    // Raised only once an Ok reply has arrived, which keeps the count a lower bound for the
    // balance. It is interlocked because many workers run this at once.
    Interlocked.Increment(ref acknowledgedTickets);
    return true;
}

static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

static async Task<WebApplication> StartBareAsync()
{
    var builder = WebApplication.CreateSlimBuilder();
    builder.Logging.ClearProviders();
    builder.WebHost.UseUrls("http://127.0.0.1:0");
    var app = builder.Build();
    var reply = "{\"code\":0,\"message\":\"\",\"data\":\"\"}"u8.ToArray();
    app.MapPost("/bare", (HttpContext http) =>
    {
        http.Response.ContentType = "application/json; charset=utf-8";
        // The length is set explicitly because the raw allocation client finds the end of a reply
        // by Content-Length and throws without it.
        http.Response.ContentLength = reply.Length;
        return http.Response.Body.WriteAsync(reply).AsTask();
    });
    await app.StartAsync();
    return app;
}
