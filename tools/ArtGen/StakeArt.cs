/*
 * Draws the six stake bases in code alone, using no icons and so recording no credits. Build walks
 * the Materials table, and a row's index is its level: it names the sprite, sets the number of
 * gems and selects details in Draw. Draw paints from back to front, with the shadow, the side wall
 * and its texture, the band, the top face, the gems and finally the sparkles, because later layers
 * hide the rough ends of earlier ones. Reordering the table therefore also means revising Draw's
 * level tests.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// Stake bases "muzhuang_0" … "muzhuang_5", 120 x 60 like a board slot: round plinths seen from a little above,
/// from a bare wooden stump through banded wood, stone, bronze and silver to gold; level N shows N gems.
/// </summary>
public static class StakeArt
{
    /// <summary>
    /// Draw centres itself on Width, but its radii and heights are fixed numbers chosen for 120 x
    /// 60, so a new size needs those changed too.
    /// </summary>
    public const int Width = 120;
    public const int Height = 60;

    /// <summary>
    /// A null Band means that no band is drawn. The transparent Gem of level 0 is never painted,
    /// since that level has no gems.
    /// </summary>
    private sealed record Material(SKColor Side, SKColor Top, SKColor Edge, SKColor? Band, SKColor Gem);

    private static readonly Material[] Materials =
    [
        new(new SKColor(160, 100, 52), new SKColor(232, 184, 118), new SKColor(96, 56, 24), null, SKColors.Transparent),
        new(new SKColor(160, 100, 52), new SKColor(232, 184, 118), new SKColor(96, 56, 24), new SKColor(150, 160, 175), new SKColor(120, 220, 120)),
        new(new SKColor(150, 158, 172), new SKColor(208, 214, 224), new SKColor(86, 92, 108), new SKColor(120, 128, 142), new SKColor(90, 190, 255)),
        new(new SKColor(200, 120, 54), new SKColor(240, 176, 106), new SKColor(112, 58, 20), new SKColor(236, 160, 80), new SKColor(80, 220, 200)),
        new(new SKColor(186, 198, 216), new SKColor(236, 242, 250), new SKColor(92, 104, 126), new SKColor(226, 234, 246), new SKColor(70, 140, 255)),
        new(new SKColor(240, 180, 40), new SKColor(255, 226, 110), new SKColor(150, 86, 0), new SKColor(255, 240, 160), new SKColor(240, 50, 70)),
    ];

    public static IEnumerable<SpriteArt> Build()
    {
        for (var level = 0; level < Materials.Length; level++)
        {
            // A for loop has one variable shared by its closures, so the copy fixes the level for
            // this lambda.
            var l = level;
            yield return new SpriteArt("muzhuang_" + level, Art.Draw(Width, Height, c => Draw(c, l, Materials[l])));
        }
    }

    private static void Draw(SKCanvas c, int level, Material m)
    {
        // These values just fit the canvas: the top ellipse starts at 19 - 14 = 5, the wall ends
        // at 42 + 11 = 53, and the shadow reaches 42 + 4 + 11 + 2 = 59 of 60.
        const float cx = Width / 2f, top = 19, bottom = 42, rx = 54, ryTop = 14, ryBottom = 11;
        using var shadow = Art.Fill(new SKColor(0, 40, 0, 70));
        c.DrawOval(new SKPoint(cx, bottom + 4), new SKSize(rx + 4, ryBottom + 2), shadow);

        var side = new SKPathBuilder();
        side.MoveTo(cx - rx, top);
        side.LineTo(cx - rx, bottom);
        // Starts at the left end, where the line above stopped, and sweeps backwards through the
        // bottom to the right end. A positive sweep would go over the top instead of bulging
        // towards the viewer.
        side.ArcTo(new SKRect(cx - rx, bottom - ryBottom, cx + rx, bottom + ryBottom), 180, -180, false);
        side.LineTo(cx + rx, top);
        // Closing adds a straight edge at y 19, which the top ellipse, spanning 5 to 33, covers
        // later.
        side.Close();
        using var sidePath = side.Detach();
        // Running the gradient from side to side makes the wall look round, with the highlight
        // left of centre at 0.35 (x of about 44) and both ends darkened.
        using var sideShader = SKShader.CreateLinearGradient(new SKPoint(cx - rx, 0), new SKPoint(cx + rx, 0),
            [Shapes.Darker(m.Side, 0.3f), Shapes.Lighter(m.Side, 0.25f), m.Side, Shapes.Darker(m.Side, 0.35f)], [0f, 0.35f, 0.6f, 1f], SKShaderTileMode.Clamp);
        using var sidePaint = new SKPaint { Shader = sideShader, IsAntialias = true };
        c.DrawPath(sidePath, sidePaint);
        using var edge = Art.Stroke(m.Edge, 3);
        c.DrawPath(sidePath, edge);

        if (level == 0 || level == 1) Grain(c, m, cx, rx, top, bottom);
        if (level == 2) Bricks(c, m, cx, rx, top, bottom);
        if (m.Band is { } band)
        {
            var y = (top + bottom) / 2 + 2;
            using var bandPaint = Art.Stroke(band, level >= 3 ? 7 : 6);
            c.Save();
            // The band's ends lie right on the wall's sides, so half the stroke's width would
            // stick out without this clip.
            c.ClipPath(sidePath, SKClipOperation.Intersect, true);
            c.DrawArc(new SKRect(cx - rx, y - ryBottom, cx + rx, y + ryBottom), 0, 180, false, bandPaint);
            c.Restore();
        }

        // Painted after the wall so that it hides the upper ends of the grain lines, which start
        // at y 25.
        var topRect = new SKRect(cx - rx, top - ryTop, cx + rx, top + ryTop);
        using var topPaint = Art.Vertical(topRect, Shapes.Lighter(m.Top, 0.3f), m.Top);
        c.DrawOval(topRect, topPaint);
        c.DrawOval(topRect, edge);
        if (level <= 1)
        {
            using var ring = Art.Stroke(Shapes.Darker(m.Top, 0.18f), 2);
            foreach (var f in new[] { 0.7f, 0.42f, 0.16f }) c.DrawOval(new SKPoint(cx, top), new SKSize(rx * f, ryTop * f), ring);
        }
        else
        {
            using var inset = Art.Stroke(Shapes.Lighter(m.Top, 0.5f), 2.5f);
            c.DrawOval(new SKPoint(cx, top + 1), new SKSize(rx - 8, ryTop - 4), inset);
        }

        for (var i = 0; i < level; i++)
        {
            // Centres the row at 17 px spacing: two gems stand at 51.5 and 68.5, five at 26, 43,
            // 60, 77 and 94.
            var x = cx + (i - (level - 1) / 2f) * 17;
            // Gems farther from the middle sit slightly higher, following the wall's curve: 40.5
            // at the centre and about 39.1 for the outer two of five.
            var y = bottom + ryBottom * 0.5f - 7 - MathF.Abs(x - cx) * 0.04f;
            using var gemEdge = Art.Fill(Shapes.Darker(m.Gem, 0.45f));
            using var diamond = Art.Star(new SKPoint(x, y), 7.5f, 5.5f, 2, 0);
            c.DrawPath(diamond, gemEdge);
            using var gem = Art.Fill(m.Gem);
            using var inner = Art.Star(new SKPoint(x, y), 5.5f, 3.8f, 2, 0);
            c.DrawPath(inner, gem);
            using var glint = Art.Fill(new SKColor(255, 255, 255, 200));
            c.DrawCircle(x - 1.5f, y - 1.5f, 1.4f, glint);
        }
        if (level == 5)
        {
            Art.Sparkle(c, new SKPoint(cx - rx + 8, top - 7), 6, SKColors.White);
            Art.Sparkle(c, new SKPoint(cx + rx - 6, top + 8), 5, SKColors.White);
        }
    }

    private static void Grain(SKCanvas c, Material m, float cx, float rx, float top, float bottom)
    {
        using var line = Art.Stroke(Shapes.Darker(m.Side, 0.3f), 2);
        foreach (var f in new[] { -0.7f, -0.35f, 0.05f, 0.45f, 0.78f })
        {
            var x = cx + rx * f;
            // Lines nearer the sides end higher, as the wall's lower edge curves up there: y 45.7
            // at 0.05 but 41.8 at -0.7, so they stay inside the outline.
            c.DrawLine(x, top + 6, x + 1, bottom + 4 - MathF.Abs(f) * 6, line);
        }
    }

    private static void Bricks(SKCanvas c, Material m, float cx, float rx, float top, float bottom)
    {
        using var line = Art.Stroke(Shapes.Darker(m.Side, 0.25f), 2);
        // The same height as the band in Draw, (19 + 42) / 2 + 2 = 32.5, so the line between the
        // two courses follows the band painted afterwards.
        var mid = (top + bottom) / 2 + 2;
        c.DrawArc(new SKRect(cx - rx, mid - 11, cx + rx, mid + 11), 0, 180, false, line);
        foreach (var f in new[] { -0.5f, 0.1f, 0.65f }) c.DrawLine(cx + rx * f, top + 11, cx + rx * f, mid + 9, line);
        // The lower joints use other fractions than the upper ones, so the two courses are
        // staggered like real masonry. They end at y 50, inside the wall's curved edge.
        foreach (var f in new[] { -0.2f, 0.4f }) c.DrawLine(cx + rx * f, mid + 11, cx + rx * f, bottom + 8, line);
    }
}
