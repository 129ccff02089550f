using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tarn.Desktop.Rendering;

internal static class XnaColors
{
    /// <summary>An engine colour (0..1, straight alpha) as the premultiplied colour the batch blends with.</summary>
    public static XnaColor Premultiplied(Engine.Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }
}
