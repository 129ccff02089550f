using Microsoft.Extensions.Logging;
using Tarn.GameServer.Storage;
using Tarn.Protocol;

namespace Tarn.GameServer.Tests;

/// <summary>A real game server on a free loopback port with a temporary database and fresh keys.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly string _folder;

    private TestServer(string folder, RunningGameServer server, ServerKeys keys, ManualClock clock)
    {
        _folder = folder;
        DatabasePath = Path.Combine(folder, "game.db");
        Server = server;
        Keys = keys;
        Clock = clock;
        Http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
    }

    public RunningGameServer Server { get; }
    public ServerKeys Keys { get; }
    public ManualClock Clock { get; }
    public HttpClient Http { get; }
    public string Url => Server.Url;
    public string DatabasePath { get; }
    public IGameStore Store => Server.Store;

    /// <summary>Noon in the game's day zone (UTC+8), so a test has hours before the day turns.</summary>
    public static readonly DateTimeOffset Start = new(2026, 3, 10, 4, 0, 0, TimeSpan.Zero);

    /// <param name="clock">The server's clock; frozen at <see cref="Start"/> by default. A server on PostgreSQL needs a running one.</param>
    public static async Task<TestServer> StartAsync(bool development = true, Action<GameServerOptions>? configure = null, ManualClock? clock = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarn-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var keys = ServerKeys.Generate();
        clock ??= new ManualClock(Start);
        var options = new GameServerOptions
        {
            DatabasePath = Path.Combine(folder, "game.db"),
            Keys = keys,
            DevelopmentMode = development,
            Clock = clock,
            MinimumLogLevel = LogLevel.Warning,
        };
        configure?.Invoke(options);
        var server = await GameServerHost.StartAsync(options);
        return new TestServer(folder, server, options.Keys, clock);
    }

    /// <summary>
    /// Pace limits that scripted tests of other rules never meet: they claim far faster than anyone plays. The pace
    /// itself is tested with the real limits.
    /// </summary>
    public static void Unpaced(GameServerOptions options) => options.Pace = new PaceLimits
    {
        TicketsPerMinute = 1e9, TicketsPerHour = 1e9, TicketsPerDay = 1e9,
        ProgressPerMinute = 1e9, ProgressPerHour = 1e9, ProgressPerDay = 1e9,
        MaxTicketsPerClaim = 1_000_000, MaxProgressPerClaim = 1e6, MinSecondsBetweenClaims = 0,
    };

    public TestClient NewClient() => new(this);

    public async Task<TestClient> LoggedInClientAsync()
    {
        var client = NewClient();
        await client.LoginAsync();
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.StopAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by the OS is left for the temp cleaner.
        }
    }
}
