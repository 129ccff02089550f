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
/// with the first frame; the game hears of it through <see cref="GameServerLink"/> and logs in itself. The embedded
/// server's files are checked first (<see cref="EmbeddedServerFiles"/>); when it cannot start, the link says why and
/// offers the player to set its files aside and begin afresh with the next start.
/// </summary>
internal sealed class GameServices : IAsyncDisposable
{
    public const string DatabaseFile = EmbeddedServerFiles.DatabaseFile;
    public const string SavedRecordsFolder = "GameSaveData";

    private readonly TaskCompletionSource _startAllowed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly GameServerLink _link = new();
    private readonly Func<ConfiguredServer?> _configuredServer;
    private Runtime? _runtime;
    private bool _loggedInBefore;
    private Task<RunningGameServer?>? _starting;

    /// <param name="configuredServer">The server the settings name, or null for the embedded one; by default <see cref="ClientSettings.Resolve"/>.</param>
    public GameServices(Func<ConfiguredServer?>? configuredServer = null)
    {
        _configuredServer = configuredServer ?? (() => ClientSettings.Resolve());
    }

    /// <summary>Creates the SDK stand-in (on the frame loop) and the link the game waits on for the server.</summary>
    public void Start(Runtime runtime)
    {
        _runtime = runtime;
        WarnWhenRecordsAreGone(AppPaths.PersistentDataPath);
        runtime.Loop.RunOnLoop(() => HeronSDK.Create(new DesktopHeronChannel()));
        _starting = ConnectWhenAllowed();
        _link.Track(_starting);
        runtime.SetService(_link);
    }

    /// <summary>Starts providing the server, on the thread pool; later calls do nothing. Called on the frame loop.</summary>
    public void StartServer()
    {
        if (_startAllowed.Task.IsCompleted) return;
        _loggedInBefore = _runtime?.Service<Preferences>().GetString(ServerManager.TokenKey).Length > 0;
        _startAllowed.TrySetResult();
    }

    private async Task<RunningGameServer?> ConnectWhenAllowed()
    {
        await _startAllowed.Task.ConfigureAwait(false);
        return await Task.Run(ConnectAsync).ConfigureAwait(false);
    }

    private async Task<RunningGameServer?> ConnectAsync()
    {
        if (_configuredServer() is { } configured)
        {
            GameConsts.Configure(configured.Settings);
            Log.Info($"Game server from {configured.Source}");
            return null;
        }
        var dataFolder = AppPaths.EnsureDirectory(AppPaths.PersistentDataPath);
        // Keys set in the environment are the user's to mend; setting the server's files aside would not help them.
        var keysFromEnvironment = ServerKeysFile.FromEnvironment();
        try
        {
            var keys = keysFromEnvironment ?? EmbeddedServerFiles.Prepare(dataFolder, _loggedInBefore);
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
        catch (Exception e)
        {
            Log.Error($"The embedded game server cannot start: {e.Message}");
            _link.StartFresh = () => StartFresh(dataFolder);
            throw;
        }
    }

    /// <summary>The player's way out of a server that cannot start: its files kept as ".bad", the old session forgotten.</summary>
    private bool StartFresh(string dataFolder)
    {
        try
        {
            EmbeddedServerFiles.SetAside(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The embedded game server's files could not be set aside: {e.Message}");
            return false;
        }
        if (_runtime?.Service<Preferences>() is { } preferences)
        {
            preferences.DeleteKey(ServerManager.TokenKey);
            preferences.Save();
        }
        return true;
    }

    /// <summary>The saved records folder gone from an install that ran before (its device id is there) resets every record: say so.</summary>
    private static void WarnWhenRecordsAreGone(string dataFolder)
    {
        if (File.Exists(Path.Combine(dataFolder, DeviceInfo.FileName)) && !Directory.Exists(Path.Combine(dataFolder, SavedRecordsFolder)))
            Log.Warning($"The saved records folder {Path.Combine(dataFolder, SavedRecordsFolder)} is gone; every record starts afresh");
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
