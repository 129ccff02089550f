using Engine;
using Tarn.Desktop.Audio;
using Tarn.Desktop.Diagnostics;
using Tarn.Desktop.Rendering;

namespace Tarn.Desktop.Hosting;

/// <summary>
/// The engine's start on a thread of its own, begun as early as the process can: the sound device opens beside it,
/// then come the runtime, the fonts, a render sink that measures text but does not draw yet, and the start scene
/// (records, tables, the loading page). None of it needs the window's device, so the window opens meanwhile.
/// </summary>
internal sealed class EngineStart
{
    private Runtime? _runtime;
    private FontLibrary? _fonts;
    private MonoGameRenderSink? _sink;

    private EngineStart(DesktopBoot boot)
    {
        Task = Task.Factory.StartNew(() => Run(boot), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public static EngineStart Begin(DesktopBoot boot) => new(boot);

    /// <summary>Completes when the start scene has loaded, or with what the start failed with.</summary>
    public Task Task { get; }

    public Runtime Runtime => _runtime ?? throw NotStarted();
    public FontLibrary Fonts => _fonts ?? throw NotStarted();
    public MonoGameRenderSink Sink => _sink ?? throw NotStarted();

    private void Run(DesktopBoot boot)
    {
        var sound = Task.Run(MonoGameAudioBackend.Start);
        var runtime = boot.CreateRuntime();
        StartupTrace.Mark("runtime");
        var fonts = new FontLibrary(boot.LoadDefaultFont(runtime));
        var sink = new MonoGameRenderSink(fonts);
        StartupTrace.Mark("renderer");
        runtime.Service<AudioOutput>().Backend = sound.GetAwaiter().GetResult();
        boot.LoadStartScene(runtime, sink);
        StartupTrace.Mark("start scene");
        (_runtime, _fonts, _sink) = (runtime, fonts, sink);
    }

    private static InvalidOperationException NotStarted() => new("The engine has not finished starting.");
}
