using Engine;
using Microsoft.Extensions.Logging;
using Heron;
using Tarn.GameServer;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.Desktop.Hosting;

/// <summary>
/// The outside parties of a game scene on the desktop: the publisher SDK's desktop stand-in and the game server —
/// the one named by TARN_SERVER_URL, or else the reference server started in-process on a free loopback port with
/// its database and the per-install keys in the user data folder. The embedded server starts off the frame loop
/// once the host has drawn the first frame (<see cref="StartServer"/>), so its start-up neither delays nor competes
/// with the first frame; the game hears of it through <see cref="GameServerLink"/> and logs in itself.
/// </summary>
internal sealed class GameServices : IAsyncDisposable
{
    public const string DatabaseFile = "tarn-server.db";

    private readonly TaskCompletionSource _startAllowed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task<RunningGameServer?>? _starting;

    /// <summary>Creates the SDK stand-in (on the frame loop) and the link the game waits on for the server.</summary>
    public void Start(Runtime runtime)
    {
        runtime.Loop.RunOnLoop(() => HeronSDK.Create(new DesktopHeronChannel()));
        _starting = ConnectWhenAllowed();
        var link = new GameServerLink();
        link.Track(_starting);
        runtime.SetService(link);
    }

    /// <summary>Starts providing the server, on the thread pool; later calls do nothing.</summary>
    public void StartServer() => _startAllowed.TrySetResult();

    private async Task<RunningGameServer?> ConnectWhenAllowed()
    {
        await _startAllowed.Task.ConfigureAwait(false);
        return await Task.Run(ConnectAsync).ConfigureAwait(false);
    }

    private static async Task<RunningGameServer?> ConnectAsync()
    {
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(ServerSettings.ServerUrlVariable)))
        {
            GameConsts.Configure(ServerSettings.FromEnvironment());
            Log.Info($"Game server from {ServerSettings.ServerUrlVariable}");
            return null;
        }
        var dataFolder = AppPaths.EnsureDirectory(AppPaths.PersistentDataPath);
        var keys = ServerKeysFile.Resolve(dataFolder);
        var embedded = await GameServerHost.StartAsync(new GameServerOptions
        {
            DatabasePath = Path.Combine(dataFolder, DatabaseFile),
            Keys = keys,
            DevelopmentMode = true,
            ConfigureLogging = logging =>
            {
                logging.ClearProviders();
                logging.AddProvider(new EngineLogProvider());
            },
        });
        GameConsts.Configure(new ServerSettings(embedded.Url, keys));
        Log.Info($"Embedded game server listening on {embedded.Url}");
        return embedded;
    }

    public async ValueTask DisposeAsync()
    {
        if (_starting == null) return;
        // Closed before the first frame: the server was never started.
        _startAllowed.TrySetCanceled();
        try
        {
            var embedded = await _starting;
            if (embedded != null) await embedded.StopAsync();
        }
        catch (Exception e)
        {
            Log.Info($"The embedded game server had not started: {e.Message}");
        }
        _starting = null;
    }
}
