using R3;

namespace Engine;

/// <summary>
/// The reactive-stream sources of one runtime: a frame provider and two time providers (scaled game time and
/// real time), all stepped by the frame loop. <see cref="Install"/> makes them R3's defaults, so
/// <c>Observable.EveryUpdate()</c>, <c>Observable.Interval(...)</c>, <c>ThrottleFirst(...)</c> and the frame
/// operators run on the loop; pass <see cref="RealTime"/> explicitly where real time is meant.
/// </summary>
public sealed class EngineReactive : IRuntimeService
{
    public EngineFrameProvider Frames { get; private set; } = null!;

    /// <summary>Scaled game time: stops when the time scale is 0. R3's default time provider.</summary>
    public EngineTimeProvider GameTime { get; private set; } = null!;

    /// <summary>Real time, unaffected by the time scale.</summary>
    public EngineTimeProvider RealTime { get; private set; } = null!;

    /// <summary>The sources of the current runtime.</summary>
    public static EngineReactive Current => Runtime.Require.Service<EngineReactive>();

    void IRuntimeService.Attach(Runtime runtime)
    {
        Frames = new EngineFrameProvider(runtime.Loop);
        GameTime = new EngineTimeProvider(runtime.Loop, realTime: false);
        RealTime = new EngineTimeProvider(runtime.Loop, realTime: true);
    }

    /// <summary>Makes the runtime's sources R3's defaults and routes stream errors to the log.</summary>
    public static EngineReactive Install(Runtime runtime)
    {
        var sources = runtime.Service<EngineReactive>();
        ObservableSystem.DefaultFrameProvider = sources.Frames;
        ObservableSystem.DefaultTimeProvider = sources.GameTime;
        ObservableSystem.RegisterUnhandledExceptionHandler(static e => Log.Exception(e, "Unhandled error in a stream"));
        return sources;
    }
}
