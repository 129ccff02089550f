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
/// its database and the per-install keys in the user data folder. Then the clock is synchronised and the player
/// logged in.
/// </summary>
internal sealed class GameServices : IAsyncDisposable
{
    public const string DatabaseFile = "tarn-server.db";

    private RunningGameServer? _embedded;

    /// <summary>Starts everything on the frame loop; failures are logged and the game plays on offline.</summary>
    public async Task StartAsync()
    {
        HeronSDK.Create(new DesktopHeronChannel());
        try
        {
            await ConnectAsync();
        }
        catch (Exception e)
        {
            Log.Error($"Game server unavailable, playing offline: {e.Message}");
            return;
        }
        await ServerManager.Initialize();
        var loggedIn = await ServerManager.LoginAsync();
        Log.Info(loggedIn ? "Logged in to the game server" : "Login to the game server failed");
        if (loggedIn) ServerManager.StartTicketReports();
    }

    private async Task ConnectAsync()
    {
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(ServerSettings.ServerUrlVariable)))
        {
            GameConsts.Configure(ServerSettings.FromEnvironment());
            Log.Info($"Game server from {ServerSettings.ServerUrlVariable}");
            return;
        }
        var dataFolder = AppPaths.EnsureDirectory(AppPaths.PersistentDataPath);
        var keys = ServerKeysFile.Resolve(dataFolder);
        _embedded = await GameServerHost.StartAsync(new GameServerOptions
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
        GameConsts.Configure(new ServerSettings(_embedded.Url, keys));
        Log.Info($"Embedded game server listening on {_embedded.Url}");
    }

    public async ValueTask DisposeAsync()
    {
        if (_embedded == null) return;
        await _embedded.StopAsync();
        _embedded = null;
    }
}
