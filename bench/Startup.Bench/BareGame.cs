using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tarn.Startup.Bench;

/// <summary>The yardstick: a bare MonoGame window of the same size that clears, presents once and exits.</summary>
internal sealed class BareGame : Microsoft.Xna.Framework.Game
{
    private bool _drawn;

    public BareGame()
    {
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960 };
        Window.Title = "Bare";
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
        if (_drawn) return;
        _drawn = true;
        Console.WriteLine(LogLines.FirstFrame);
        Exit();
    }
}
