using Tarn.GameServer;
using Tarn.Protocol;

namespace Tarn.Testing;

/// <summary>The reference game server in this process, on a free loopback port with a temporary database and fresh keys.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly string _folder;

    private LoopbackServer(string folder, RunningGameServer server, ServerKeys keys)
    {
        _folder = folder;
        Server = server;
        Keys = keys;
    }

    public RunningGameServer Server { get; }

    public ServerKeys Keys { get; }

    public string Url => Server.Url;

    public static async Task<LoopbackServer> StartAsync(Action<GameServerOptions>? configure = null)
    {
        var folder = Directory.CreateTempSubdirectory("tarn-loopback-").FullName;
        var keys = ServerKeys.Generate();
        var options = new GameServerOptions
        {
            DatabasePath = Path.Combine(folder, "game.db"),
            Keys = keys,
            DevelopmentMode = true,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        configure?.Invoke(options);
        return new LoopbackServer(folder, await GameServerHost.StartAsync(options), keys);
    }

    public ClientHost NewClient(string? dataDir = null) => new(Url, Keys, dataDir);

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A file the OS still holds is left for the temp cleaner.
        }
    }
}
