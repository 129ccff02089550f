using Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tarn.Desktop.Diagnostics;
using Tarn.Desktop.Input;
using Tarn.Desktop.Rendering;

namespace Tarn.Desktop.Hosting;

/// <summary>
/// The MonoGame game: each frame it hands the window's events (mouse, wheel, keys, focus) to the engine in the
/// order they happened, ticks the frame loop, draws the scene into a canvas-sized render target and shows that
/// target letterboxed in the window. The engine starts on a thread of its own while the window opens, so the window
/// shows before the start scene has loaded. The scene is recorded after each tick and compared with the frame last
/// drawn: only the rectangles where triangles changed are drawn again into the canvas, and a frame that changed
/// nothing is not drawn or presented (the canvas is shown again at least every <see cref="MaxFramesUndrawn"/>
/// frames). The whole frame is drawn after a window event or a resize, and always in --frames runs. F11 and
/// Alt+Enter switch fullscreen, remembered in the state folder; the game pauses while the window is in the background.
/// </summary>
internal sealed class TarnGame : Microsoft.Xna.Framework.Game
{
    private const double FixedDelta = 1.0 / 60;

    /// <summary>The most frames a second the window draws; without vertical sync (Xvfb, some drivers) it waits for it.</summary>
    private const int MaxFramesPerSecond = 60;
    private const double MaxDelta = 0.25;

    /// <summary>The most frames in a row left unshown because nothing changed: the canvas is shown again at least this often.</summary>
    private const int MaxFramesUndrawn = 30;
    private static readonly TimeSpan TourTimeLimit = TimeSpan.FromMinutes(5);

    private readonly DesktopOptions _options;
    private readonly DesktopBoot _boot;
    private readonly string _stateFolder;
    private readonly GraphicsDeviceManager _graphics;
    private readonly MouseBridge _mouse = new();
    private readonly WindowKeys _keys = new();
    private readonly bool _offscreen;
    private WindowSettings _windowSettings;
    private (int Width, int Height) _windowedSize;
    private SdlEventTap? _events;
    private BackgroundPause? _backgroundPause;
    private Runtime? _runtime;
    private RenderTarget2D? _canvas;
    private SpriteBatch? _present;
    private FontLibrary? _fonts;
    private MonoGameRenderSink? _sink;
    private TriangleBatch? _drawPath;
    private bool _drawPathReady;
    private Action? _renderScene;
    private int _framesDrawn;
    private volatile bool _exitRequested;
    private bool _finished;
    private (string Path, TaskCompletionSource<bool> Done)? _pendingCapture;
    private bool _ticked;
    private bool _windowChanged;
    private int _framesUndrawn;
    private readonly List<Rectangle> _damage = new();
    private bool _drawDamageOnly;
    private (int Width, int Height) _presentedSize;
    private readonly FrameStats? _frameStats = FrameStats.FromEnvironment();
    private EngineStart? _engineStart;
    private bool _engineStarted;

    /// <summary>How long a frame waits for the engine's start before the window handles its events again.</summary>
    private static readonly TimeSpan EngineStartPoll = TimeSpan.FromMilliseconds(50);

    public TarnGame(DesktopOptions options, string stateFolder, DesktopBoot boot, EngineStart? engine)
    {
        _engineStart = engine;
        _options = options;
        _stateFolder = stateFolder;
        _boot = boot;
        if (options.CrashTest == CrashTestPlace.Start) throw new InvalidOperationException("Crash test: the game failed while it was made");
        _offscreen = string.Equals(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"), "offscreen", StringComparison.OrdinalIgnoreCase);
        // An offscreen run has no screen to fill: it always draws into a window-sized buffer.
        _windowSettings = _offscreen ? new WindowSettings() : WindowSettings.Load(stateFolder);
        _graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = !options.FixedStep,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        var (w, h) = options.WindowSize ?? DefaultWindowSize();
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        _windowedSize = (w, h);
        // Fullscreen on the desktop's own mode, so switching is quick and the other screens are left alone.
        _graphics.HardwareModeSwitch = false;
        _graphics.IsFullScreen = _windowSettings.Fullscreen;
        // A fixed 1/60 s step sleeps between frames instead of spinning; --frames runs step as fast as they can.
        IsFixedTimeStep = !options.FixedStep;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / MaxFramesPerSecond);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = WindowTitle;
        Window.ClientSizeChanged += (_, _) => MatchBackBufferToWindow();
        _keys.ScreenshotRequested += () => SaveScreenshot(Path.Combine(_stateFolder, "screenshots", $"tarn-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        _keys.FullscreenToggleRequested += ToggleFullscreen;
        // MonoGame has started SDL by now; listening before the window is shown keeps its first focus event.
        _events = SdlEventTap.Start();
    }

    /// <summary>The window's title, which scripts and window managers find it by.</summary>
    public const string WindowTitle = "Tarn";

    /// <summary>Switches between the window and fullscreen, and remembers the choice for the next start.</summary>
    private void ToggleFullscreen()
    {
        if (_offscreen) return;
        var fullscreen = !_graphics.IsFullScreen;
        if (fullscreen) _windowedSize = (Window.ClientBounds.Width, Window.ClientBounds.Height);
        _graphics.IsFullScreen = fullscreen;
        if (!fullscreen)
        {
            _graphics.PreferredBackBufferWidth = _windowedSize.Width;
            _graphics.PreferredBackBufferHeight = _windowedSize.Height;
        }
        _graphics.ApplyChanges();
        _windowSettings = _windowSettings with { Fullscreen = fullscreen };
        _windowSettings.Save(_stateFolder);
        Log.Info(fullscreen ? "Fullscreen on" : "Fullscreen off");
    }

    /// <summary>Keeps the back buffer the size of the window after the user resizes it, so the letterbox stays sharp.</summary>
    private void MatchBackBufferToWindow()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (_graphics.PreferredBackBufferWidth == bounds.Width && _graphics.PreferredBackBufferHeight == bounds.Height) return;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
    }

    /// <summary>Set when the run should end with a failure exit code (a screenshot could not be written).</summary>
    public bool Failed { get; private set; }

    /// <summary>Asks the game to finish (dumps, screenshot) and exit at the next frame; callable from any thread.</summary>
    public void RequestExit() => _exitRequested = true;

    private static (int, int) DefaultWindowSize()
    {
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var height = Math.Clamp((int)(display.Height * 0.85f), 320, 1280);
        return (height * 9 / 16, height);
    }

    /// <summary>Only what the window needs: it is shown when this returns, before the engine has loaded anything.</summary>
    protected override void LoadContent()
    {
        StartupTrace.Mark("window");
        if (!_offscreen) WindowIcon.Apply(Window.Handle);
        _present = new SpriteBatch(GraphicsDevice);
        _drawPath = new TriangleBatch(GraphicsDevice);
        // Without an engine started beside the window (a --frames run, whose seeded frames then repeat the same
        // timings as ever), it starts now.
        _engineStart ??= EngineStart.Begin(_boot);
    }

    /// <summary>
    /// Whether the engine has started; waits for it a little at a time, so the window keeps answering its system
    /// events meanwhile. Once it has, the device-side parts are set up on this thread.
    /// </summary>
    private bool EngineStarted()
    {
        if (_engineStarted) return true;
        var start = _engineStart!;
        if (!_drawPathReady)
        {
            // The window's thread readies its draws while it waits for the engine anyway.
            _drawPath!.WarmUp();
            _drawPathReady = true;
        }
        // WaitAny, unlike Wait, does not throw for a failed start: GetResult below rethrows its own exception.
        if (Task.WaitAny([start.Task], _options.FixedStep ? Timeout.InfiniteTimeSpan : EngineStartPoll) < 0) return false;
        // Rethrows what the start failed with (a missing scene, say) as itself.
        start.Task.GetAwaiter().GetResult();
        var runtime = _runtime = start.Runtime;
        _fonts = start.Fonts;
        _sink = start.Sink;
        _sink.Attach(_drawPath!);
        // Made once: a lambda built in Draw would allocate a delegate every frame.
        _renderScene = () => SceneRenderer.Current?.Render(_sink);
        var pauses = !_offscreen && !_options.KeepsRunningInBackground(Environment.GetEnvironmentVariable);
        _backgroundPause = new BackgroundPause(runtime.Clock, runtime.Service<AudioOutput>().Backend as IPausableSound, pauses);
        EnsureCanvas();
        if (_options.TourFolder is { } folder) runtime.Loop.RunOnLoop(() => RunTour(folder).Forget("--tour"));
        _engineStarted = true;
        return true;
    }

    private async Task RunTour(string folder)
    {
        var tour = new PageTour(_runtime!, folder, Capture).Run();
        var complete = false;
        try
        {
            // A page that never opens must not keep the run alive.
            if (await Task.WhenAny(tour, Task.Delay(TourTimeLimit)) == tour) complete = await tour;
            else Log.Error($"Page tour: not finished after {TourTimeLimit.TotalMinutes} minutes");
        }
        finally
        {
            if (!complete) Failed = true;
            RequestExit();
        }
    }

    /// <summary>Saves the canvas to <paramref name="path"/> once the next frame is drawn; answers whether it was written.</summary>
    private async Task<bool> Capture(string path)
    {
        var done = new TaskCompletionSource<bool>();
        _pendingCapture = (path, done);
        // The frame is drawn after the loop's tick; resume on the loop, not inside Draw.
        await _runtime!.Loop.WaitUntil(() => done.Task.IsCompleted);
        return await done.Task;
    }

    private RenderTarget2D EnsureCanvas()
    {
        var size = _runtime!.ScreenSize;
        int w = (int)size.X, h = (int)size.Y;
        if (_canvas == null || _canvas.Width != w || _canvas.Height != h)
        {
            _canvas?.Dispose();
            _canvas = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        return _canvas;
    }

    protected override void Update(GameTime gameTime)
    {
        if (_exitRequested)
        {
            Finish();
            Exit();
            return;
        }
        if (!EngineStarted())
        {
            base.Update(gameTime);
            return;
        }
        var runtime = _runtime!;
        if (_options.CrashTest is { } place && !_ticked) CrashTest(place);
        HandleWindowEvents(runtime);
        var delta = _options.FixedStep ? FixedDelta : Math.Min(gameTime.ElapsedGameTime.TotalSeconds, MaxDelta);
        runtime.Loop.Tick(delta);
        if (_framesDrawn == 0 && !_ticked) StartupTrace.Mark("first tick");
        _ticked = true;
        RecordScene();
        // The start (the wait for the engine, the first frame's uploads) is not game time to catch up with: the
        // first frame is drawn after this update, not after a burst of catch-up updates.
        if (_framesDrawn == 0) ResetElapsedTime();
        base.Update(gameTime);
    }

    /// <summary>Records the scene's frame; leaves it undrawn when it would draw what the window already shows.</summary>
    private void RecordScene()
    {
        var canvas = EnsureCanvas();
        _sink!.Begin(canvas.Width, canvas.Height);
        _runtime!.Loop.RunOnLoop(_renderScene!);
        _sink.Finish();
        _drawDamageOnly = MayDrawInPart() && _sink.FindDamage(_damage);
        // A capture waits for a drawn frame; a window left alone is still shown again now and then.
        var undrawn = _drawDamageOnly && _damage.Count == 0 && _pendingCapture == null && _framesUndrawn < MaxFramesUndrawn;
        if (undrawn)
        {
            _framesUndrawn++;
            SuppressDraw();
        }
        _frameStats?.Recorded(_sink.CanvasesFilled, undrawn ? 0 : _drawDamageOnly ? _sink.CanvasesFilledWithin(_damage) : null);
    }

    private bool MayDrawInPart()
    {
        if (_options.FixedStep || _framesDrawn == 0 || _windowChanged) return false;
        var pp = GraphicsDevice.PresentationParameters;
        return (pp.BackBufferWidth, pp.BackBufferHeight) == _presentedSize;
    }

    /// <summary>Every event the window heard since the last frame, in order: mouse positions are in window pixels.</summary>
    private void HandleWindowEvents(Runtime runtime)
    {
        if (_events == null) return;
        var input = runtime.Service<PointerInput>();
        while (_events.TryTake(out var e))
        {
            switch (e.Kind)
            {
                case WindowEventKind.KeyDown:
                    _keys.Handle(e, input);
                    break;
                case WindowEventKind.FocusGained or WindowEventKind.FocusLost or WindowEventKind.Minimised or WindowEventKind.Restored:
                    _backgroundPause!.Handle(e.Kind);
                    _windowChanged = true;
                    break;
                default:
                    var client = Window.ClientBounds;
                    _mouse.Handle(e, Letterbox.Fit(runtime.ScreenSize, client.Width, client.Height), input);
                    break;
            }
        }
    }

    /// <summary>Throws the test exception of --crash-test on the first frame: on the loop, or on a worker thread.</summary>
    private static void CrashTest(CrashTestPlace place)
    {
        if (place == CrashTestPlace.Frame) throw new InvalidOperationException("Crash test: the frame loop failed");
        if (place != CrashTestPlace.Worker) return;
        var worker = new Thread(() => throw new InvalidOperationException("Crash test: a worker thread failed")) { Name = "crash-test worker" };
        worker.Start();
    }

    /// <summary>Nothing is drawn or shown until the engine has started.</summary>
    protected override bool BeginDraw() => _engineStarted && base.BeginDraw();

    protected override void Draw(GameTime gameTime)
    {
        var canvas = EnsureCanvas();
        var device = GraphicsDevice;
        device.SetRenderTarget(canvas);
        if (_drawDamageOnly)
        {
            // The canvas keeps its pixels: it still holds the last drawn frame.
            _sink!.Submit(_damage);
        }
        else
        {
            device.Clear(Microsoft.Xna.Framework.Color.Black);
            _sink!.Submit();
            _windowChanged = false;
        }
        _framesUndrawn = 0;
        _frameStats?.Submitted(_sink.DrawCalls);
        device.SetRenderTarget(null);
        if (_pendingCapture is { } capture)
        {
            _pendingCapture = null;
            capture.Done.SetResult(SaveScreenshot(capture.Path));
        }

        device.Clear(Microsoft.Xna.Framework.Color.Black);
        var pp = device.PresentationParameters;
        _presentedSize = (pp.BackBufferWidth, pp.BackBufferHeight);
        var box = Letterbox.Fit(_runtime!.ScreenSize, pp.BackBufferWidth, pp.BackBufferHeight);
        var destination = new Rectangle((int)MathF.Round(box.X), (int)MathF.Round(box.Y), (int)MathF.Round(box.Width), (int)MathF.Round(box.Height));
        _present!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _present.Draw(canvas, destination, Microsoft.Xna.Framework.Color.White);
        _present.End();
        base.Draw(gameTime);

        _framesDrawn++;
        if (_framesDrawn == 1) OnFirstFrame();
        if (_options.Frames is { } frames && _framesDrawn >= frames)
        {
            Finish();
            Exit();
        }
    }

    /// <summary>Announces that the window shows the scene; with --dump-state, a first dump lets scripts find the nodes.</summary>
    private void OnFirstFrame()
    {
        StartupTrace.Mark("first frame");
        _boot.OnFirstFrame();
        StartupTrace.Log();
        if (_options.DumpStatePath != null) TryDumpState();
        Log.Info("First frame drawn");
    }

    private bool TryDumpState()
    {
        try
        {
            StateDump.Write(_runtime!, _options.DumpStatePath!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the state dump '{_options.DumpStatePath}': {e.Message}");
            return false;
        }
    }

    /// <summary>Writes what the run was asked to leave behind: the screenshot and the state dump. Runs once.</summary>
    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        if (_options.ScreenshotPath != null && !SaveScreenshot(_options.ScreenshotPath)) Failed = true;
        if (_options.DumpStatePath != null && _runtime != null && !TryDumpState()) Failed = true;
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Finish();
        _boot.Shutdown();
        _runtime?.End();
        base.OnExiting(sender, args);
    }

    private bool SaveScreenshot(string path)
    {
        if (_canvas == null) return false;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null) Directory.CreateDirectory(folder);
            using (var file = File.Create(path)) CanvasCapture.SavePng(_canvas, file);
            Log.Info($"Screenshot saved: {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the screenshot '{path}': {e.Message}");
            return false;
        }
    }

    protected override void UnloadContent()
    {
        _events?.Dispose();
        if (_sink != null) _sink.Dispose();
        else _drawPath?.Dispose();
        _fonts?.Dispose();
        _present?.Dispose();
        _canvas?.Dispose();
        base.UnloadContent();
    }
}
