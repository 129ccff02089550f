using SkiaSharp;

namespace ArtGen;

/// <summary>Text baked into sprites, in the game's bundled CJK font, with a coloured outline.</summary>
public sealed class Fonts(string repoRoot)
{
    public const string FontFile = "assets/Resources/Fonts/WenQuanYiMicroHei.ttf";

    private readonly SKTypeface _typeface = SKTypeface.FromFile(Path.Combine(repoRoot, FontFile))
        ?? throw new FileNotFoundException("The bundled font is missing", Path.Combine(repoRoot, FontFile));

    /// <summary>Draws <paramref name="text"/> centred on <paramref name="centre"/>, shrunk to fit <paramref name="maxWidth"/>.</summary>
    public void Text(SKCanvas c, string text, SKPoint centre, float size, SKColor fill, SKColor outline, float outlineWidth, float maxWidth = float.MaxValue)
    {
        using var font = new SKFont(_typeface, size) { Embolden = true, Subpixel = true };
        var width = font.MeasureText(text);
        if (width > maxWidth) font.Size = size * maxWidth / width;
        var metrics = font.Metrics;
        var baseline = centre.Y - (metrics.Ascent + metrics.Descent) / 2;
        if (outlineWidth > 0)
        {
            using var stroke = Art.Stroke(outline, outlineWidth * 2);
            c.DrawText(text, centre.X, baseline, SKTextAlign.Center, font, stroke);
        }
        using var paint = Art.Fill(fill);
        c.DrawText(text, centre.X, baseline, SKTextAlign.Center, font, paint);
    }
}
