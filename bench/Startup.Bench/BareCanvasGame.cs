using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tarn.Startup.Bench;

/// <summary>
/// The yardstick for a steady window: a bare MonoGame window of the same size that, at most 60 times a second, clears
/// a 720 × 1280 canvas target and shows it scaled into the window, as the game presents its canvas. Runs until killed.
/// </summary>
internal sealed class BareCanvasGame : Microsoft.Xna.Framework.Game
{
    private RenderTarget2D? _canvas;
    private SpriteBatch? _present;
    private bool _drawn;

    public BareCanvasGame()
    {
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960 };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        Window.Title = "Bare canvas";
    }

    protected override void LoadContent()
    {
        _canvas = new RenderTarget2D(GraphicsDevice, 720, 1280, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _present = new SpriteBatch(GraphicsDevice);
    }

    protected override void Draw(GameTime gameTime)
    {
        var device = GraphicsDevice;
        device.SetRenderTarget(_canvas);
        device.Clear(Color.CornflowerBlue);
        device.SetRenderTarget(null);
        device.Clear(Color.Black);
        var pp = device.PresentationParameters;
        _present!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _present.Draw(_canvas, new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight), Color.White);
        _present.End();
        base.Draw(gameTime);
        if (_drawn) return;
        _drawn = true;
        Console.WriteLine(LogLines.FirstFrame);
    }

    protected override void UnloadContent()
    {
        _present?.Dispose();
        _canvas?.Dispose();
        base.UnloadContent();
    }
}
