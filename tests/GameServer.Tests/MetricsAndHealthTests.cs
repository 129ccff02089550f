/*
 * Checks the metrics text and the health endpoints of a running server over HTTP. The first test
 * sends known claims and compares the counters, which Value picks out of the text by name and
 * labels. The second gives metrics a port of its own and checks which paths each port answers. The
 * third closes a PostgreSQL database to connections through AdministerAsync and opens it again,
 * waits for readiness to follow through PollAsync, and ends with a claim that must count exactly
 * once.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Npgsql;
using Tarn.GameServer.Storage;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

/// <summary>/metrics counts by the envelope's code, /health/live and /health/ready answer as a balancer expects.</summary>
public sealed partial class MetricsAndHealthTests
{
    private const string Claim = "/api/red_packet/add_progress";

    [Fact]
    public async Task Metrics_count_a_claim_and_a_refusal_by_their_reply_codes()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.LoggedInClientAsync();
        Assert.Equal(ServerCodes.Ok, await client.CodeAsync(Claim, new RedpackAddProgressRequest { add_tickets = 40 }));
        Assert.Equal(ServerCodes.Ok, await client.CodeAsync(Claim, new RedpackAddProgressRequest { add_progress = 0.1f, add_tickets = 5 }));
        // Over the largest single reward: refused with its code, still HTTP 200.
        var (status, code) = await client.PostRawAsync(Claim, client.Body(new RedpackAddProgressRequest { add_tickets = 5_000 }));
        Assert.Equal((HttpStatusCode.OK, ServerCodes.ClaimOverLimit), (status, code));

        var text = await server.Http.GetStringAsync(server.Url + "/metrics");

        Assert.Equal(2, Value(text, "tarn_requests_total", ("endpoint", Claim), ("code", "0")));
        Assert.Equal(1, Value(text, "tarn_requests_total", ("endpoint", Claim), ("code", ServerCodes.ClaimOverLimit.ToString(CultureInfo.InvariantCulture))));
        Assert.Equal(1, Value(text, "tarn_requests_total", ("endpoint", "/api/user/login"), ("code", "0")));
        Assert.Equal(1, Value(text, "tarn_claims_total", ("kind", "tickets")));
        Assert.Equal(1, Value(text, "tarn_claims_total", ("kind", "packet")));
        // The second claim also carried 5 tickets, but with its progress it counted as a packet,
        // so this sum stays at 40 and not 45.
        Assert.Equal(40, Value(text, "tarn_claimed_tickets_total", ("kind", "tickets")));
        Assert.Equal(1, Value(text, "tarn_pace_refusals_total"));
        // The login and the three claims: the refused one passed the replay check before its limit refused it.
        Assert.Equal(4, Value(text, "tarn_replay_record_size"));
        // The two accepted claims make at least two changes. The writer may put several changes
        // into one batch, so only one batch is certain.
        Assert.True(Value(text, "tarn_database_latency_seconds_count", ("operation", "change")) >= 2, text);
        Assert.True(Value(text, "tarn_sqlite_writer_batch_size_count") >= 1, text);
        Assert.DoesNotContain(client.DeviceId, text);
    }

    [Fact]
    public async Task A_metrics_port_of_its_own_serves_metrics_and_health_and_nothing_else()
    {
        int port = FreePort();
        await using var server = await TestServer.StartAsync(configure: o => o.Metrics.Port = port);
        var client = await server.LoggedInClientAsync();
        var metricsUrl = $"http://127.0.0.1:{port}";

        Assert.Contains("tarn_requests_total", await server.Http.GetStringAsync(metricsUrl + "/metrics"));
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(metricsUrl + "/health/ready")).StatusCode);
        // The game's own paths must not answer on the metrics port, even for a well-formed login
        // body.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.PostAsync(metricsUrl + "/api/user/login", new StringContent(client.Body(null)))).StatusCode);
        // With a metrics port set, the main port stops serving metrics but keeps its health paths.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(server.Url + "/metrics")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(server.Url + "/health/live")).StatusCode);
    }

    [SkippableFact]
    public async Task Ready_answers_503_while_postgresql_refuses_connections_and_200_once_it_is_back()
    {
        await using var database = await PostgresTestDatabase.CreateAsync();
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.DatabasePath = database.Uri;
            o.Metrics.ReadyTimeout = TimeSpan.FromSeconds(2);
        }, clock: ManualClock.Running());
        // ALTER DATABASE needs the bare name, which is taken from the connection string.
        var name = new NpgsqlConnectionStringBuilder(DatabaseLocation.PostgresConnectionString(database.Uri)).Database!;
        Assert.Equal(HttpStatusCode.OK, await ReadyAsync(server));

        // Refusing new connections leaves open ones alone, so the server's pooled connections are
        // ended as well; with only one of the two steps the server could still reach the database.
        await AdministerAsync($"ALTER DATABASE {name} ALLOW_CONNECTIONS false; SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}';");
        try
        {
            Assert.True(await PollAsync(server, HttpStatusCode.ServiceUnavailable), "ready stayed 200 with the database refusing connections");
            // Live stays 200 while ready is 503, because the process itself still runs.
            Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(server.Url + "/health/live")).StatusCode);
        }
        finally
        {
            // Runs even when a check above fails, so the database is not left closed when it is
            // disposed.
            await AdministerAsync($"ALTER DATABASE {name} ALLOW_CONNECTIONS true;");
        }
        Assert.True(await PollAsync(server, HttpStatusCode.OK), "ready stayed 503 with the database back");
        // A pooled connection the database ended fails its next request once (500, nothing changed); then it serves again.
        var client = server.NewClient();
        var codes = new List<int>();
        // The 100 attempts are shared by logins and claims. Until a login yields a token, each
        // turn only tries to log in, and a failed login is not recorded in codes. After that each
        // turn sends one claim, and the first Ok ends the loop.
        for (int attempt = 0; attempt < 100 && !codes.Contains(ServerCodes.Ok); attempt++)
        {
            if (client.Token is null)
            {
                var login = await client.CallAsync<LoginResponse>("/api/user/login", new LoginRequest { device_id = client.DeviceId });
                client.Token = login.code == ServerCodes.Ok ? login.data!.token : null;
                continue;
            }
            codes.Add(await client.CodeAsync(Claim, new RedpackAddProgressRequest { add_tickets = 1 }));
        }
        Assert.Contains(ServerCodes.Ok, codes);
        Assert.All(codes, c => Assert.True(c is ServerCodes.Ok or ServerCodes.ServerError, $"code {c}"));
        // The loop stopped at its first accepted claim, so a balance of exactly 1 shows that
        // claims answered with ServerError added nothing.
        Assert.Equal(1, (await client.OkAsync<UserInfoResponse>("/api/info", new UserInfoRequest())).red_packet_info.red_packet_tickets);
    }

    private static async Task<HttpStatusCode> ReadyAsync(TestServer server) => (await server.Http.GetAsync(server.Url + "/health/ready")).StatusCode;

    /// <summary>Asks until ready answers <paramref name="wanted"/>, within a generous budget.</summary>
    private static async Task<bool> PollAsync(TestServer server, HttpStatusCode wanted)
    {
        // The budget is checked only between requests; it does not cancel one that is under way.
        using var budget = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (!budget.IsCancellationRequested)
        {
            if (await ReadyAsync(server) == wanted)
            {
                return true;
            }
            await Task.Yield();
        }
        return false;
    }

    /// <summary>
    /// Connects to the database named by the environment variable, not to the one under test, which
    /// takes no connections for part of the test.
    /// </summary>
    private static async Task AdministerAsync(string sql)
    {
        var admin = DatabaseLocation.PostgresConnectionString(Environment.GetEnvironmentVariable(PostgresTestDatabase.Variable)!);
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose a free port; disposing the listener on return releases it
        // for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The value of the sample of <paramref name="name"/> with all of <paramref name="labels"/>; 0 when there is none.</summary>
    private static double Value(string text, string name, params (string Label, string Value)[] labels)
    {
        foreach (var line in text.Split('\n'))
        {
            var sample = Sample().Match(line);
            // Each label is sought as a whole, quotes included, so code="0" does not match
            // code="20204". The order of labels does not matter, a sample may carry further
            // labels, and the first match wins.
            if (sample.Success && sample.Groups["name"].Value == name
                && labels.All(l => sample.Groups["labels"].Value.Contains($"{l.Label}=\"{l.Value}\"", StringComparison.Ordinal)))
            {
                return double.Parse(sample.Groups["value"].Value, CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }

    /// <summary>
    /// Lines that start with # cannot match, which skips the help and type lines. The braces are
    /// optional, so a sample without labels gives an empty labels group. A line such as
    /// tarn_claims_total{kind="tickets"} 1 splits into the name, kind="tickets" and 1. Names may
    /// hold only small letters and underscores.
    /// </summary>
    [GeneratedRegex(@"^(?<name>[a-z_]+)(\{(?<labels>[^}]*)\})? (?<value>\S+)")]
    private static partial Regex Sample();
}
