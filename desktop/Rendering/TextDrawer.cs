using System.Numerics;
using System.Text;
using Engine;
using FontStashSharp;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// Lays out text runs (line breaks, wrapping, alignment inside the run's rectangle) and feeds their glyphs to the
/// batch. Layouts are cached by text, font, size and width, so a label that does not change costs no allocation.
/// </summary>
internal sealed class TextDrawer
{
    private const int MaxCachedLayouts = 1024;

    private readonly FontLibrary _fonts;
    private readonly Dictionary<LayoutKey, Layout> _layouts = new();
    private readonly StringBuilder _measureBuffer = new();

    public TextDrawer(FontLibrary fonts)
    {
        _fonts = fonts;
    }

    public void Draw(TriangleBatch batch, in TextRun run, float screenHeight)
    {
        if (string.IsNullOrEmpty(run.Text) || run.Color.A <= 0) return;
        // Text shown enlarged is rasterised at its shown size and drawn scaled back, so it stays sharp.
        var raster = RasterScale(run.Transform);
        var toLocal = 1f / raster;
        var font = _fonts.Get(run.Font, run.FontSize * raster);
        var layout = GetLayout(font, run.Text, run.Font, run.FontSize * raster, run.Wrap ? run.Rect.Width * raster : 0);
        var lineHeight = font.LineHeight * run.LineSpacing * toLocal;
        var rect = run.Rect;
        var total = lineHeight * layout.Lines.Length;
        var top = rect.YMax - (rect.Height - total) * run.Vertical switch
        {
            VerticalAlignment.Top => 0f,
            VerticalAlignment.Middle => 0.5f,
            _ => 1f,
        };
        var color = XnaColors.Premultiplied(run.Color);
        var screenToDevice = new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, screenHeight, 0, 1);
        var localToDevice = run.Transform * screenToDevice;
        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var (start, length, width) = layout.Lines[i];
            if (length == 0) continue;
            var x = rect.X + (rect.Width - width * toLocal) * run.Horizontal switch
            {
                HorizontalAlignment.Left => 0f,
                HorizontalAlignment.Center => 0.5f,
                _ => 1f,
            };
            var y = top - lineHeight * i;
            // Glyph quads come y down from the line's top-left corner, in raster pixels.
            var glyphToLocal = new Matrix4x4(toLocal, 0, 0, 0, 0, -toLocal, 0, 0, 0, 0, 1, 0, x, y, 0, 1);
            batch.GlyphTransform = SnapTranslation(glyphToLocal * localToDevice);
            font.DrawText(batch, new StringSegment(run.Text, start, length), XnaVector2.Zero, color);
        }
        batch.GlyphTransform = Matrix4x4.Identity;
    }

    /// <summary>
    /// How much larger than its font size a text is shown: 1 up to a 5 % enlargement, else the scale rounded up
    /// to eighths (at most 3), so an animated scale touches only a few glyph sizes.
    /// </summary>
    internal static float RasterScale(Matrix4x4 transform)
    {
        var sx = MathF.Sqrt(transform.M11 * transform.M11 + transform.M12 * transform.M12);
        var sy = MathF.Sqrt(transform.M21 * transform.M21 + transform.M22 * transform.M22);
        var s = MathF.Max(sx, sy);
        if (!(s > 1.05f)) return 1f;
        return MathF.Min(3f, MathF.Ceiling(s * 8f) / 8f);
    }

    public Vector2 Measure(string text, FontAsset? fontAsset, float fontSize, float maxWidth)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var font = _fonts.Get(fontAsset, fontSize);
        var layout = GetLayout(font, text, fontAsset, fontSize, maxWidth);
        return new Vector2(layout.Width, font.LineHeight * layout.Lines.Length);
    }

    private Layout GetLayout(SpriteFontBase font, string text, FontAsset? fontAsset, float fontSize, float maxWidth)
    {
        var key = new LayoutKey(text, fontAsset, fontSize, maxWidth);
        if (_layouts.TryGetValue(key, out var layout)) return layout;
        if (_layouts.Count >= MaxCachedLayouts) _layouts.Clear();
        var ranges = new List<(int Start, int Length)>();
        TextLayout.BreakLines(text, maxWidth, maxWidth > 0, new FontGlyphs(this, font), ranges);
        var lines = new (int, int, float)[ranges.Count];
        var widest = 0f;
        for (var i = 0; i < ranges.Count; i++)
        {
            var w = MeasureWidth(font, text, ranges[i].Start, ranges[i].Length);
            lines[i] = (ranges[i].Start, ranges[i].Length, w);
            widest = MathF.Max(widest, w);
        }
        layout = new Layout(lines, widest);
        _layouts[key] = layout;
        return layout;
    }

    private float MeasureWidth(SpriteFontBase font, string text, int start, int length)
    {
        if (length == 0) return 0;
        _measureBuffer.Clear().Append(text, start, length);
        return font.MeasureString(_measureBuffer).X;
    }

    /// <summary>The window's glyph measure for the shared line-breaking rule.</summary>
    private readonly struct FontGlyphs(TextDrawer drawer, SpriteFontBase font) : IGlyphMeasure
    {
        public float Width(string text, int start, int length) => drawer.MeasureWidth(font, text, start, length);
    }

    /// <summary>Unrotated, unscaled text lands on whole pixels so glyphs stay sharp.</summary>
    private static Matrix4x4 SnapTranslation(Matrix4x4 m)
    {
        if (m.M11 == 1 && m.M22 == 1 && m.M12 == 0 && m.M21 == 0)
        {
            m.M41 = MathF.Round(m.M41);
            m.M42 = MathF.Round(m.M42);
        }
        return m;
    }

    private readonly record struct LayoutKey(string Text, FontAsset? Font, float Size, float Width);

    private sealed record Layout((int Start, int Length, float Width)[] Lines, float Width);
}
