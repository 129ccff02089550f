using Microsoft.Data.Sqlite;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

/// <summary>
/// On SQLite the envelopes a server accepted stay refused after it restarts on the same file, whether it stopped
/// cleanly or was killed (SIGKILL) right after answering.
/// </summary>
public sealed class ReplayAfterRestartTests : IDisposable
{
    private const string Claim = "/api/red_packet/add_progress";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-replay-restart", Guid.NewGuid().ToString("N"));
    private readonly ServerKeys _keys = ServerKeys.Generate();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public ReplayAfterRestartTests() => Directory.CreateDirectory(_folder);

    private string DatabasePath => Path.Combine(_folder, "game.db");

    public void Dispose()
    {
        _http.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string> Stops => new() { "graceful stop", "kill -9" };

    [Theory]
    [MemberData(nameof(Stops))]
    public async Task Envelopes_accepted_before_a_restart_are_refused_after_it(string stop)
    {
        const int Claims = 20;
        var codec = new EnvelopeCodec(_keys);
        static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var tokens = new List<string>();
        var sent = new List<string>();
        await using (var before = await StartAsync(stop))
        {
            var client = new EnvelopeHttpClient(_http, before.Url, codec);
            // One claim from each of several players, so no pace rule of a single account gets in the way.
            for (int i = 0; i < Claims; i++)
            {
                tokens.Add((await client.PostAsync<LoginResponse>("/api/user/login", new LoginRequest { device_id = "restart-player-" + i }, null, Now())).data!.token);
                var body = codec.BuildRequestBody(new RedpackAddProgressRequest { add_tickets = 10 }, tokens[i], Now());
                Assert.Equal(0, codec.OpenReply<RedpackAddProgressResponse>(await client.PostBodyAsync(Claim, body)).code);
                sent.Add(body);
            }
            await before.StopAsync();
        }

        await using var after = await StartAsync("graceful stop");
        var again = new EnvelopeHttpClient(_http, after.Url, codec);
        var codes = new List<int>();
        foreach (var body in sent)
        {
            codes.Add(codec.OpenReply<object>(await again.PostBodyAsync(Claim, body)).code);
        }
        Assert.True(codes.All(c => c == ServerCodes.Replayed), $"{stop}: {string.Join(",", codes)}");
        foreach (var token in tokens)
        {
            var info = await again.PostAsync<UserInfoResponse>("/api/info", new UserInfoRequest(), token, Now());
            Assert.Equal((0, 10), (info.code, info.data!.red_packet_info.red_packet_tickets));
        }
    }

    /// <summary>A server on the test's file that stops the given way: in this process cleanly, or as a child process killed.</summary>
    private async Task<StoppableServer> StartAsync(string stop)
    {
        if (stop == "kill -9")
        {
            var child = await ChildServer.StartAsync(DatabasePath, _keys);
            return new StoppableServer(child.Url, () =>
            {
                child.Kill();
                return Task.CompletedTask;
            }, child.DisposeAsync);
        }
        var server = await GameServerHost.StartAsync(new GameServerOptions
        {
            DatabasePath = DatabasePath,
            Keys = _keys,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        return new StoppableServer(server.Url, server.StopAsync, server.DisposeAsync);
    }

    private sealed record StoppableServer(string Url, Func<Task> Stop, Func<ValueTask> Release) : IAsyncDisposable
    {
        public Task StopAsync() => Stop();

        public ValueTask DisposeAsync() => Release();
    }
}
