/*
 * Runs the stand-alone server as a separate process through ChildServer and judges it from
 * outside: by its replies over HTTP, its exit code, its output and error text, and the files it
 * leaves. Tests that need a live server use StartAsync and talk to it through an
 * EnvelopeHttpClient built on the same keys; tests of a run that ends by itself use
 * RunToExitAsync. xunit creates a new instance of the class for each test case, so the folder,
 * database path and keys are not shared between cases. Within one test, several processes may be
 * pointed at the same database file on purpose.
 */
using Microsoft.Data.Sqlite;
using Tarn.GameServer.Hosting;
using Tarn.GameServer.Storage;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

/// <summary>The stand-alone server as an operator runs it: settings from the environment and the command line, a bad one stopping the start, --help.</summary>
public sealed class ServerSettingsTests : IDisposable
{
    private const string Claim = "/api/red_packet/add_progress";

    /// <summary>
    /// The GUID gives each test case its own folder, so cases running side by side or after a
    /// crashed run never meet the same database file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-settings", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The child process and the test's codec must hold the same keys, or the server could not open
    /// the envelopes sent here.
    /// </summary>
    private readonly ServerKeys _keys = ServerKeys.Generate();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Creates the folder only. The database file must stay absent, because several tests take its
    /// absence as proof that the server never opened it.
    /// </summary>
    public ServerSettingsTests() => Directory.CreateDirectory(_folder);

    private string DatabasePath => Path.Combine(_folder, "game.db");

    public void Dispose()
    {
        _http.Dispose();
        // Microsoft.Data.Sqlite keeps pooled connections open after they are disposed, and an open
        // handle stops Windows from deleting the file, so the pools are emptied before the folder
        // goes.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Each case claims 60 tickets twice. Under a cap of 100 the second claim would reach 120 and
    /// is refused; under 1000 or the default it passes. In environment names a double underscore
    /// stands for the colon. The last row sets both sources, and only a command line that wins over
    /// the environment gives Ok.
    /// </summary>
    public static TheoryData<string, string[], string[], int> DailyCaps => new()
    {
        // source, environment (name=value), arguments, the second claim's code
        { "defaults", [], [], ServerCodes.Ok },
        { "environment", ["Tarn__Rules__MaxTicketsPerDay=100"], [], ServerCodes.ClaimOverLimit },
        { "command line", [], ["--Tarn:Rules:MaxTicketsPerDay", "100"], ServerCodes.ClaimOverLimit },
        { "command line over environment", ["Tarn__Rules__MaxTicketsPerDay=100"], ["--Tarn:Rules:MaxTicketsPerDay=1000"], ServerCodes.Ok },
    };

    [Theory]
    [MemberData(nameof(DailyCaps))]
    public async Task A_daily_cap_set_outside_the_code_is_enforced(string source, string[] environment, string[] arguments, int secondClaim)
    {
        await using var server = await ChildServer.StartAsync(DatabasePath, _keys, Variables(environment), arguments);
        var codec = new EnvelopeCodec(_keys);
        var client = new EnvelopeHttpClient(_http, server.Url, codec);
        // The server runs in its own process on the machine's clock, so the envelopes are stamped
        // with real time and not with a test clock.
        static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var token = (await client.PostAsync<LoginResponse>("/api/user/login", new LoginRequest { device_id = "settings-player" }, null, Now())).data!.token;

        var first = await client.PostAsync<RedpackAddProgressResponse>(Claim, new RedpackAddProgressRequest { add_tickets = 60 }, token, Now());
        var second = await client.PostAsync<RedpackAddProgressResponse>(Claim, new RedpackAddProgressRequest { add_tickets = 60 }, token, Now());

        Assert.Equal((ServerCodes.Ok, secondClaim), (first.code, second.code));
        var info = await client.PostAsync<UserInfoResponse>("/api/info", new UserInfoRequest(), token, Now());
        // The balance shows that a refused claim added nothing: 60 tickets after a refusal, 120
        // when both passed. The source is the failure message, so a failing row can be told apart.
        Assert.True(info.data!.red_packet_info.red_packet_tickets == (secondClaim == ServerCodes.Ok ? 120 : 60), source);
    }

    /// <summary>
    /// The third column is text the error line must contain, so that an operator can find the bad
    /// setting. The rows cover text where a number belongs, values out of range (a port ends at
    /// 65535), misspelt names and unknown sections, given through either source.
    /// </summary>
    public static TheoryData<string[], string[], string> InvalidSettings => new()
    {
        { ["Tarn__Rules__MaxTicketsPerDay=abc"], [], "Tarn:Rules:MaxTicketsPerDay" },
        { ["Tarn__Rules__MaxTicketsPerClaim=0"], [], "MaxTicketsPerClaim" },
        { ["Tarn__Rules__MaxTicketPerDay=100"], [], "unknown setting Tarn:Rules:MaxTicketPerDay" },
        { ["Tarn__Payouts__Interval=1"], [], "unknown setting Tarn:Payouts" },
        { [], ["--Tarn:Limits:TokenIdleTimeout", "0"], "TokenIdleTimeout" },
        { [], ["--Tarn:Pace:ClaimBurst=0"], "invalid settings" },
        { [], ["--Tarn:Metrics:Port", "70000"], "metrics port" },
        { ["Logging__Console__FormatterName=xml"], [], "Logging:Console:FormatterName" },
    };

    [Theory]
    [MemberData(nameof(InvalidSettings))]
    public async Task An_invalid_setting_stops_the_start_with_one_line_before_the_database_is_touched(string[] environment, string[] arguments, string named)
    {
        // Port 0 lets the system pick a free port, so a server that did start by mistake would not
        // fail on a busy port and pass for a refusal.
        var (exitCode, output, errors) = await ChildServer.RunToExitAsync(DatabasePath, _keys, ["--urls", "http://127.0.0.1:0", .. arguments],
            Variables(environment));

        Assert.NotEqual(0, exitCode);
        // Single fails on no line as well as on two, so a stack trace printed beside the message
        // breaks the test. Trimming also drops the carriage return of Windows line ends.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith(ServerSettings.InvalidPrefix, line);
        Assert.Contains(named, line);
        Assert.DoesNotContain("listening", output);
        Assert.False(File.Exists(DatabasePath));
    }

    [Fact]
    public async Task A_json_log_carries_the_trace_id_of_the_request_on_its_line()
    {
        await using var server = await ChildServer.StartAsync(DatabasePath, _keys, Variables(["Logging__Console__FormatterName=json"]));
        const string TraceId = "0af7651916cd43dd8448eb211c80319c";
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Url + "/api/current_time") { Content = new StringContent("{}") };
        // The header holds version, trace id, parent id and flags. Sending a trace id chosen here
        // lets the test look for a known value in the log.
        request.Headers.Add("traceparent", $"00-{TraceId}-b7ad6b7169203331-01");
        (await _http.SendAsync(request)).Dispose();

        // The log line reaches the test through the child's output, possibly after the HTTP reply,
        // so the loop looks again until it appears or 30 seconds pass; then line is still null and
        // the next assertion fails.
        using var budget = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        string? line = null;
        while (line is null && !budget.IsCancellationRequested)
        {
            line = server.Output.FirstOrDefault(l => l.Contains("/api/current_time code=", StringComparison.Ordinal));
            await Task.Yield();
        }
        Assert.NotNull(line);
        using var json = System.Text.Json.JsonDocument.Parse(line);
        var scopes = json.RootElement.GetProperty("Scopes").EnumerateArray();
        Assert.Contains(scopes, scope => scope.TryGetProperty("TraceId", out var id) && id.GetString() == TraceId);
        // The body {} is no valid envelope, hence code 400. GetInt32 also requires that the code
        // is logged as a JSON number, not as text.
        Assert.Equal(400, json.RootElement.GetProperty("State").GetProperty("Code").GetInt32());
    }

    [Fact]
    public async Task Help_names_every_option_and_setting_and_exits_0()
    {
        var (exitCode, output, errors) = await ChildServer.RunToExitAsync(DatabasePath, _keys, ["--help"]);

        Assert.Equal((0, ""), (exitCode, errors));
        foreach (var option in new[] { "--urls", "--db", "--keys-dir", "--path-base", "--sync", "--dev", "--set-operator", "--backup" })
        {
            Assert.Contains(option, output);
        }
        // These lines pin the default values as well as the names, so changing a default means
        // changing them here too.
        Assert.Contains("Tarn:Rules:MaxTicketsPerDay = 50000", output);
        Assert.Contains("Tarn:Limits:MaxBodyBytes = 16384", output);
        Assert.Contains("Tarn:Pace:ClaimBurst = 5", output);
        Assert.Contains("Logging:Console:FormatterName", output);
        Assert.False(File.Exists(DatabasePath));
    }

    [Fact]
    public async Task A_second_server_on_one_sqlite_file_refuses_to_start_and_the_first_keeps_serving()
    {
        // The inner block disposes the first server before the last start, which must find the
        // file free although its former holder was killed.
        await using (var first = await ChildServer.StartAsync(DatabasePath, _keys))
        {
            var (exitCode, output, errors) = await ChildServer.RunToExitAsync(DatabasePath, _keys, ["--urls", "http://127.0.0.1:0"]);
            Assert.NotEqual(0, exitCode);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.StartsWith($"another server is using {DatabasePath}", line);
            Assert.DoesNotContain("listening", output);

            var client = new EnvelopeHttpClient(_http, first.Url, new EnvelopeCodec(_keys));
            var login = await client.PostAsync<LoginResponse>("/api/user/login", new LoginRequest { device_id = "still-served" }, null,
                DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            Assert.Equal(0, login.code);
            // A kill -9 ends the lock with the process.
            first.Kill();
        }
        await using var next = await ChildServer.StartAsync(DatabasePath, _keys);
        Assert.StartsWith("http://127.0.0.1:", next.Url);
    }

    [Fact]
    public async Task A_backup_taken_while_the_server_serves_holds_every_acknowledged_account_and_never_overwrites()
    {
        const int Players = 20;
        var backup = Path.Combine(_folder, "backup.db");
        await using (var server = await ChildServer.StartAsync(DatabasePath, _keys))
        {
            var client = new EnvelopeHttpClient(_http, server.Url, new EnvelopeCodec(_keys));
            static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            for (int i = 0; i < Players; i++)
            {
                var token = (await client.PostAsync<LoginResponse>("/api/user/login", new LoginRequest { device_id = "backup-" + i }, null, Now())).data!.token;
                // Player i claims i + 1 tickets, so every account adds a different amount and a
                // lost one shows in the total.
                Assert.Equal(0, (await client.PostAsync<RedpackAddProgressResponse>(Claim, new RedpackAddProgressRequest { add_tickets = i + 1 }, token, Now())).code);
            }
            // The backup runs as a second process on a database in use, which a second server
            // would be refused. All claims were acknowledged before it starts, so all must be in
            // the copy.
            var (exitCode, _, errors) = await ChildServer.RunToExitAsync(DatabasePath, _keys, ["--backup", backup]);
            Assert.True(exitCode == 0, errors);

            var again = await ChildServer.RunToExitAsync(DatabasePath, _keys, ["--backup", backup]);
            Assert.NotEqual(0, again.ExitCode);
            Assert.Contains(backup, again.Errors);
        }
        // File.GetUnixFileMode throws on Windows.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));
        }
        using var copy = new SqliteGameStore(backup);
        var totals = await copy.ReadTotalsAsync(default);
        // 1 + 2 + … + 20 = 20 × 21 / 2 = 210 tickets.
        Assert.Equal(Players * (Players + 1) / 2, totals.TicketBalance);
    }

    /// <summary>
    /// Splitting into at most two parts cuts at the first equals sign only, so a value may contain
    /// more of them. A pair without one, or a repeated name, throws.
    /// </summary>
    private static Dictionary<string, string> Variables(string[] pairs) =>
        pairs.Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
}
