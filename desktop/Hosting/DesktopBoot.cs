using Engine;
using Tarn.Desktop.Gallery;
using Tarn.Desktop.Rendering;

namespace Tarn.Desktop.Hosting;

/// <summary>
/// Starts the engine for the window, in the order the game relies on: a current runtime with the asset store
/// (assets/ beside the executable), the bundled default font, then the start-up hooks and the start scene — the
/// one named on the command line, else the one in the engine settings asset, else the gallery.
/// </summary>
internal sealed class DesktopBoot
{
    public const string DefaultScene = GallerySceneSource.SceneName;
    public const string BattleScene = "battle";
    public const string DefaultFontPath = "Fonts/WenQuanYiMicroHei";

    private readonly DesktopOptions _options;
    private GameServices? _services;

    public DesktopBoot(DesktopOptions options)
    {
        _options = options;
    }

    public Runtime CreateRuntime()
    {
        var runtime = new Runtime(seed: _options.Seed) { Repeatable = _options.FixedStep };
        runtime.MakeCurrent();
        var assets = new AssetStore();
        runtime.SetService(assets);
        runtime.Scenes.AddSource(new GallerySceneSource());
        Log.Info($"Assets from {assets.Root}");
        return runtime;
    }

    public FontAsset LoadDefaultFont(Runtime runtime) =>
        runtime.Service<AssetStore>().Load<FontAsset>(DefaultFontPath)
        ?? throw new StartupException($"The bundled font Resources/{DefaultFontPath}.ttf is missing from {runtime.Service<AssetStore>().Root}.");

    public void LoadStartScene(Runtime runtime, IRenderSink textMeasurer)
    {
        runtime.Service<SceneRenderer>().TextMeasurer = textMeasurer;
        var scene = _options.Scene ?? StartSceneFromSettings(runtime) ?? DefaultScene;
        // Game scenes need the framework and the game's managers; the gallery runs on the bare engine.
        if (scene != DefaultScene)
        {
            GameRegistration.RegisterManagers();
            MapleKit.Maple.RegisterStartupHook();
            // The battle development scene plays offline: with no server replies landing on wall-clock frames, a
            // seeded fixed-step run of it repeats itself exactly.
            if (scene != BattleScene)
            {
                _services = new GameServices();
                _services.Start(runtime);
            }
        }
        Diagnostics.StartupTrace.Mark("game services");
        try
        {
            runtime.Boot(scene);
        }
        catch (InvalidOperationException e)
        {
            throw new StartupException($"Could not load the scene '{scene}': {e.Message}");
        }
        Log.Info($"Scene '{scene}' loaded");
        if (_options.OpenPage is { } page) runtime.Loop.RunOnLoop(() => OpenWhenInGame(runtime, page).Forget("--open"));
    }

    /// <summary>Opens a page of --open once the game scene is up (after consent and login), for looking at one page.</summary>
    private static async Task OpenWhenInGame(Runtime runtime, string page)
    {
        await runtime.Loop.WaitUntil(() => runtime.Scenes.ActiveScene.Name == Common.UILoading.GameScenePath);
        await runtime.Loop.Frames(2);
        Log.Info($"Opening the page {page}");
        MapleKit.Maple.OpenPageAsyncForget(page);
    }

    /// <summary>Called once the first frame is on screen: starts what the first frame need not wait for (the embedded server).</summary>
    public void OnFirstFrame() => _services?.StartServer();

    /// <summary>Stops what the game scenes started (the embedded server).</summary>
    public void Shutdown()
    {
        if (_services == null) return;
        _services.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        _services = null;
    }

    private static string? StartSceneFromSettings(Runtime runtime)
    {
        var assets = runtime.Service<AssetStore>();
        return assets.Exists(EngineSettings.AssetPath) ? assets.Load<EngineSettings>(EngineSettings.AssetPath)?.StartScene : null;
    }
}
