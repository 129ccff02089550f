using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Tarn.GameServer;
using Tarn.Protocol;
using Tarn.Server;
using Tarn.Server.Bench;

// Claims per second and latency of "/api/red_packet/add_progress" (sign, AES both ways, one SQLite transaction per
// claim) beside a bare Kestrel endpoint, on loopback only. Every phase is bounded in time and in request count.
var settings = BenchSettings.Parse(args);
var folder = Path.Combine(Path.GetTempPath(), "tarn-server-bench-" + Guid.NewGuid().ToString("N"));
var keys = ServerKeys.Generate();
var options = new GameServerOptions
{
    Urls = "http://127.0.0.1:0",
    DatabasePath = Path.Combine(folder, "bench.db"),
    Keys = keys,
    MinimumLogLevel = LogLevel.Warning,
    SqliteSynchronous = settings.Synchronous,
};
options.Rules.MaxClaimsPerMinute = int.MaxValue;
options.Rules.MaxTicketsPerDay = int.MaxValue / 2;
options.Rules.MaxProgressPerDay = double.MaxValue;
options.Limits.LoginsPerAddressPerMinute = int.MaxValue;

await using var game = await GameServerHost.StartAsync(options);
await using var bare = await StartBareAsync();
var codec = new EnvelopeCodec(keys);
var maxClients = settings.Clients.Max();
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = maxClients, UseProxy = false })
{
    Timeout = TimeSpan.FromSeconds(10),
};
var api = new EnvelopeHttpClient(http, game.Url, codec);

Console.WriteLine($"logging in {maxClients} accounts on {game.Url} (synchronous={settings.Synchronous})");
var tokens = new string[maxClients];
for (int i = 0; i < maxClients; i++)
{
    var login = await api.PostAsync<LoginResponse>("/api/user/login", new LoginRequest { device_id = $"bench-device-{i}" }, null, Now());
    tokens[i] = login.data?.token ?? throw new InvalidOperationException($"login failed with {login.code}");
}

long acknowledgedTickets = 0;
var bareUrl = bare.Urls.First() + "/bare";
var results = new List<PhaseResult>();
foreach (var clients in settings.Clients)
{
    results.Add(await Phase.RunAsync($"bare Kestrel", clients, settings, async worker =>
    {
        using var content = new StringContent("{}");
        using var response = await http.PostAsync(bareUrl, content);
        await response.Content.ReadAsStringAsync();
        return response.IsSuccessStatusCode;
    }));
    results.Add(await Phase.RunAsync($"add_progress", clients, settings, async worker =>
    {
        var reply = await api.PostAsync<RedpackAddProgressResponse>("/api/red_packet/add_progress",
            new RedpackAddProgressRequest { add_progress = 0.001f, add_tickets = 1 }, tokens[worker], Now());
        if (reply.code != ServerCodes.Ok)
        {
            return false;
        }
        Interlocked.Increment(ref acknowledgedTickets);
        return true;
    }));
}

var totals = await game.Store.ReadTotalsAsync(default);
Console.WriteLine();
Console.WriteLine("| endpoint | clients | requests | errors | requests/s | p50 ms | p99 ms |");
Console.WriteLine("|---|---|---|---|---|---|---|");
foreach (var r in results)
{
    Console.WriteLine($"| {r.Name} | {r.Clients} | {r.Requests} | {r.Errors} | {r.PerSecond:F0} | {r.P50:F2} | {r.P99:F2} |");
}
Console.WriteLine();
Console.WriteLine($"acknowledged tickets {acknowledgedTickets}, balance in the database {totals.TicketBalance}, claims in the ledger {totals.ClaimedTickets}");
bool kept = totals.TicketBalance >= acknowledgedTickets && totals.ClaimedTickets == totals.TicketBalance;
Console.WriteLine(kept ? "no acknowledged claim lost" : "LOST CLAIMS");

await game.StopAsync();
Directory.Delete(folder, recursive: true);
return kept ? 0 : 1;

static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

static async Task<WebApplication> StartBareAsync()
{
    var builder = WebApplication.CreateSlimBuilder();
    builder.Logging.ClearProviders();
    builder.WebHost.UseUrls("http://127.0.0.1:0");
    var app = builder.Build();
    app.MapPost("/bare", () => "{\"code\":0,\"message\":\"\",\"data\":\"\"}");
    await app.StartAsync();
    return app;
}
