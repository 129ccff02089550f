using Engine;
using Tarn.Desktop.Gallery;
using Tarn.Desktop.Rendering;

namespace Tarn.Desktop.Hosting;

/// <summary>
/// Starts the engine for the window: a current runtime whose text is measured by the real renderer, the scene
/// sources the desktop knows, the start-up hooks, then the start scene.
/// </summary>
internal static class EngineBoot
{
    public const string DefaultScene = "gallery";

    public static Runtime Start(DesktopOptions options, MonoGameRenderSink sink)
    {
        var runtime = new Runtime();
        runtime.MakeCurrent();
        runtime.Service<SceneRenderer>().TextMeasurer = sink;
        runtime.Scenes.AddSource(new GallerySceneSource());
        var scene = options.Scene ?? DefaultScene;
        runtime.Loop.RunOnLoop(() =>
        {
            StartupHooks.RunAll();
            try
            {
                runtime.Scenes.Load(scene);
            }
            catch (InvalidOperationException e)
            {
                throw new StartupException($"Could not load the scene '{scene}': {e.Message}");
            }
        });
        Log.Info($"Scene '{scene}' loaded");
        return runtime;
    }
}
