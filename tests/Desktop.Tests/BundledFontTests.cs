/*
 * Checks text measuring against the real font file, and the choice of glyph raster scale from a
 * transform. The first class loads the font into a library that lives for one test, since xUnit
 * builds a new instance per test, and sends each string through a new drawer. The second needs no
 * font, because the scale comes from the matrix alone.
 */
using System.Numerics;
using Engine;
using Tarn.Desktop.Rendering;

namespace Desktop.Tests;

/// <summary>The bundled CJK font, measured through the desktop's text layout (no GPU needed for metrics).</summary>
public sealed class BundledFontTests : IDisposable
{
    private readonly FontLibrary _fonts = new(new FontAsset("WenQuanYiMicroHei",
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Resources", "Fonts", "WenQuanYiMicroHei.ttf"))));

    private Vector2 Measure(string text, float width = 0) => new TextDrawer(_fonts).Measure(text, null, 24, width);

    [Theory]
    [InlineData("图片按钮开关")]
    [InlineData("滑动条列表")]
    [InlineData("红包券 100 元")]
    public void Chinese_text_has_glyphs_of_about_the_font_size(string text)
    {
        var size = Measure(text);
        // Counts characters from U+4E00 up, so Latin text and spaces widen only the upper bound:
        // "红包券 100 元" has 4 such characters out of 9, giving a range of 76.8 to 259.2.
        var cjk = text.Count(c => c >= 0x4E00);
        Assert.InRange(size.X, cjk * 24 * 0.8f, text.Length * 24 * 1.2f);
        Assert.InRange(size.Y, 24, 40);
    }

    [Fact]
    public void Wrapping_to_a_width_makes_more_lines_none_wider_than_it()
    {
        var oneLine = Measure("第一行第二行第三行");
        var wrapped = Measure("第一行第二行第三行", 80);
        Assert.True(wrapped.X <= 80, $"wrapped width {wrapped.X}");
        // Nine glyphs of about 24 units fit three to a line within 80, hence three lines.
        Assert.Equal(oneLine.Y * 3, wrapped.Y, 1);
    }

    [Fact]
    public void A_font_file_that_cannot_be_read_falls_back_to_the_default()
    {
        var broken = new FontAsset("broken", new byte[] { 1, 2, 3, 4 });
        var drawer = new TextDrawer(_fonts);
        Assert.Equal(drawer.Measure("图片", null, 24, 0), drawer.Measure("图片", broken, 24, 0));
    }

    public void Dispose() => _fonts.Dispose();
}

public sealed class RasterScaleTests
{
    [Theory]
    [InlineData(1f, 0f, 1f)]       // as designed
    [InlineData(1.03f, 0f, 1f)]    // barely enlarged: the base glyphs serve
    [InlineData(0.5f, 0f, 1f)]     // shrunk: the base glyphs serve
    [InlineData(1.08f, 0f, 1.125f)]
    [InlineData(2f, 0f, 2f)]
    [InlineData(2f, 90f, 2f)]      // rotation does not change the size
    [InlineData(10f, 0f, 3f)]      // capped
    public void Enlarged_text_is_rasterised_at_its_shown_size_in_eighths(float scale, float degrees, float expected)
    {
        // Row-vector order: scale first, then rotate, then move, so the translation is not scaled.
        var m = Matrix4x4.CreateScale(scale, scale, 1) * Matrix4x4.CreateRotationZ(degrees * MathF.PI / 180) * Matrix4x4.CreateTranslation(40, 50, 0);
        Assert.Equal(expected, TextDrawer.RasterScale(m), 3);
    }
}
