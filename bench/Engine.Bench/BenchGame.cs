/*
 * Runs a queue of stages, each a number of frames given to one contender, and turns the collected
 * counters into one result. The constructor fills the queue: two untimed warm-up stages, an engine
 * and a bare stage per round, then one engine stage that counts allocations. LoadContent builds
 * both contenders' resources and starts the first stage. From then on Update advances the current
 * stage and its animation, and Draw renders for the same stage, both adding to shared tick and
 * byte totals. When the queue is empty, NextStage publishes the result and asks the game to exit.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tarn.Desktop.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Engine.Bench;

/// <summary>
/// Alternates timed runs of the two contenders in one process and one window: the engine (tween update, scene
/// walk, mesh building, our batch) and bare MonoGame SpriteBatch drawing the same sprites. Each frame renders into
/// the same canvas-sized target, which is then shown in the window, and is presented without vsync.
/// </summary>
internal sealed class BenchGame : Microsoft.Xna.Framework.Game
{
    private const double Step = 1.0 / 60;

    private readonly GraphicsDeviceManager _graphics;
    private readonly Queue<Stage> _stages = new();
    /// <summary>
    /// One entry per timed stage, in round order, so equal indexes in the two lists belong to the
    /// same round.
    /// </summary>
    private readonly Dictionary<Contender, List<double>> _fps = new() { [Contender.Engine] = new(), [Contender.Bare] = new() };
    private readonly Stopwatch _clock = new();
    private Runtime _runtime = null!;
    private MonoGameRenderSink _sink = null!;
    private FontLibrary _fonts = null!;
    private RenderTarget2D _target = null!;
    private SpriteBatch _batch = null!;
    private Texture2D _bareTexture = null!;
    private Stage? _stage;
    private int _frame;
    /// <summary>
    /// Animation time of the bare sprites. It moves by Step only in bare updates, the same step the
    /// engine's loop gets, and carries on from one bare stage to the next.
    /// </summary>
    private double _bareTime;
    private long _tickTicks;
    private long _drawTicks;
    private long _buildTicks;
    private long _bareDrawTicks;
    private long _bareBuildTicks;
    private int _drawCalls;
    private int _timedEngineFrames;
    private long _engineBytes;
    /// <summary>
    /// Bytes from the start of one Update to the start of the next, so the game loop and present
    /// are included; _engineBytes covers only the tick and the scene draw.
    /// </summary>
    private long _frameBytes;
    private long _frameMark;
    private int _allocFrames;
    private int _engineAllocFrames;

    public BenchGame(int frames, int rounds)
    {
        _graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = false,
            PreferredBackBufferWidth = 360,
            PreferredBackBufferHeight = 640,
        };
        // With a fixed time step MonoGame would hold updates to its target rate, and the frame
        // rates would show that cap instead of the work. Variable stepping also gives one Update
        // per Draw, which the per-frame averages rely on.
        IsFixedTimeStep = false;
        _stages.Enqueue(new Stage(Contender.Engine, 120, Measure.None));
        _stages.Enqueue(new Stage(Contender.Bare, 120, Measure.None));
        for (var r = 0; r < rounds; r++)
        {
            _stages.Enqueue(new Stage(Contender.Engine, frames, Measure.Time));
            _stages.Enqueue(new Stage(Contender.Bare, frames, Measure.Time));
        }
        _stages.Enqueue(new Stage(Contender.Engine, frames, Measure.Allocations));
    }

    /// <summary>
    /// Null until the last stage has ended, so it stays null if the game stops early.
    /// </summary>
    public BenchResult? Result { get; private set; }

    protected override void LoadContent()
    {
        _runtime = new Runtime();
        _runtime.MakeCurrent();
        var font = _runtime.Service<AssetStore>().Load<FontAsset>("Fonts/WenQuanYiMicroHei")
                   ?? throw new InvalidOperationException("The bundled font is missing from the bench's assets folder.");
        _fonts = new FontLibrary(font);
        _sink = new MonoGameRenderSink(_fonts);
        _sink.Attach(new TriangleBatch(GraphicsDevice));
        var texture = BenchScene.Disc();
        BenchScene.Build(_runtime, texture);
        _bareTexture = new Texture2D(GraphicsDevice, texture.Width, texture.Height);
        var premultiplied = new XnaColor[texture.Width * texture.Height];
        // Only the alpha byte of each four-byte pixel is used, copied to all four channels: white
        // premultiplied by alpha, as BlendState.AlphaBlend expects. An alpha of 128 becomes (128,
        // 128, 128, 128).
        for (var i = 0; i < premultiplied.Length; i++)
        {
            var a = texture.Pixels[i * 4 + 3];
            premultiplied[i] = new XnaColor(a, a, a, a);
        }
        _bareTexture.SetData(premultiplied);
        _target = new RenderTarget2D(GraphicsDevice, 720, 1280, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _batch = new SpriteBatch(GraphicsDevice);
        NextStage();
    }

    private void NextStage()
    {
        // The clock has run since the stage began, so this rate covers update, draw and present.
        // Warm-up and allocation stages add no rate, nor does the first call, when no stage is
        // set.
        if (_stage is { Measure: Measure.Time } done) _fps[done.Contender].Add(done.Frames / _clock.Elapsed.TotalSeconds);
        if (!_stages.TryDequeue(out var next))
        {
            // Turns summed stopwatch ticks into milliseconds per frame. The engine's frame count
            // also serves the bare totals because each round queues equally long stages for both;
            // Max avoids a division by zero when there are no rounds.
            var perFrame = 1000.0 / Stopwatch.Frequency / Math.Max(1, _timedEngineFrames);
            Result = new BenchResult(_fps[Contender.Engine], _fps[Contender.Bare],
                _tickTicks * perFrame, _drawTicks * perFrame, _buildTicks * perFrame, _bareDrawTicks * perFrame, _bareBuildTicks * perFrame, _drawCalls,
                _engineBytes / (double)Math.Max(1, _engineAllocFrames), _frameBytes / (double)Math.Max(1, _allocFrames));
            Exit();
            return;
        }
        _stage = next;
        _frame = 0;
        // Collects before the clock restarts, so the collection itself is not charged to the
        // stage.
        if (next.Contender == Contender.Engine) GC.Collect();
        _clock.Restart();
    }

    protected override void Update(GameTime gameTime)
    {
        var stage = _stage;
        if (stage == null) return;
        // Checked before the frame is counted, so the stage's last frame has been drawn and
        // presented by the time its clock is read.
        if (_frame == stage.Frames)
        {
            NextStage();
            stage = _stage;
            if (stage == null) return;
        }
        _frame++;
        var measuring = stage.Measure == Measure.Allocations;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The first frame is skipped because its mark was taken in the previous stage. A stage of
        // 600 frames therefore gives 599 intervals.
        if (measuring && _frame > 1)
        {
            _frameBytes += before - _frameMark;
            _allocFrames++;
        }
        _frameMark = before;
        var start = Stopwatch.GetTimestamp();
        if (stage.Contender == Contender.Engine) _runtime.Loop.Tick(Step);
        else _bareTime += Step;
        if (stage is { Contender: Contender.Engine, Measure: Measure.Time })
        {
            _tickTicks += Stopwatch.GetTimestamp() - start;
            _timedEngineFrames++;
        }
        if (measuring)
        {
            _engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            _engineAllocFrames++;
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var stage = _stage;
        if (stage == null) return;
        var device = GraphicsDevice;
        var measuring = stage.Measure == Measure.Allocations;
        device.SetRenderTarget(_target);
        device.Clear(XnaColor.Black);
        if (stage.Contender == Contender.Engine)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            _sink.Begin(_target.Width, _target.Height);
            SceneRenderer.Current!.Render(_sink);
            // Splits the draw time: up to here the scene is walked and batched, and the rest is
            // what End takes.
            var built = Stopwatch.GetTimestamp();
            _sink.End();
            _drawCalls = _sink.DrawCalls;
            if (stage.Measure == Measure.Time)
            {
                _drawTicks += Stopwatch.GetTimestamp() - start;
                _buildTicks += built - start;
            }
            // Adds to the bytes Update counted for the same frame; only Update raises the frame
            // count, so the average covers tick and draw together.
            if (measuring) _engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        else
        {
            var start = Stopwatch.GetTimestamp();
            var built = DrawBare();
            if (stage.Measure == Measure.Time)
            {
                _bareDrawTicks += Stopwatch.GetTimestamp() - start;
                _bareBuildTicks += built - start;
            }
        }
        // Both contenders pay for this same half-size copy to the window. It is outside the draw
        // timers but inside the stage's clock.
        device.SetRenderTarget(null);
        device.Clear(XnaColor.Black);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
        _batch.Draw(_target, new Rectangle(0, 0, 360, 640), XnaColor.White);
        _batch.End();
        base.Draw(gameTime);
    }

    /// <summary>Draws the sprites; returns the timestamp at which they were all queued, before the batch's draw.</summary>
    private long DrawBare()
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        var height = _target.Height;
        var size = (int)SpriteField.Size;
        for (var i = 0; i < SpriteField.Count; i++)
        {
            var p = SpriteField.At(i, _bareTime);
            var tint = SpriteField.Tint(i);
            // Flips the y axis: positions count up from the bottom, SpriteBatch counts down from
            // the top. A sprite at y 0 gets its top at 1280 - size and so rests on the lower edge.
            _batch.Draw(_bareTexture, new Rectangle((int)p.X, height - (int)p.Y - size, size, size), new XnaColor(tint.R, tint.G, tint.B, tint.A));
        }
        var built = Stopwatch.GetTimestamp();
        _batch.End();
        return built;
    }

    protected override void UnloadContent()
    {
        _sink.Dispose();
        _fonts.Dispose();
        _batch.Dispose();
        _bareTexture.Dispose();
        _target.Dispose();
    }

    private enum Contender { Engine, Bare }

    private enum Measure { None, Time, Allocations }

    private sealed record Stage(Contender Contender, int Frames, Measure Measure);
}

/// <summary>
/// Times are means per frame over the timed stages, and each build time is part of its submit time,
/// so subtracting the two leaves the cost of End. The byte figures come from the allocation stage
/// and count the main thread only.
/// </summary>
internal sealed record BenchResult(List<double> EngineFps, List<double> BareFps, double TickMs, double DrawSubmitMs, double SceneBuildMs, double BareDrawSubmitMs, double BareBuildMs, int EngineDrawCalls,
    double EngineBytesPerFrame, double FrameBytesPerFrame);
