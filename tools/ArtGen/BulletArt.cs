/*
 * Draws the ten bullet sprites, one for each tier, with all sizes derived from the tier number.
 * Build yields them one at a time as the caller enumerates, and Draw paints each from back to
 * front: tail, glow, core, white centre and sparkles.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// Bullets "zidan_1" … "zidan_10" (one per three pet levels), pointing up: a glowing head with a fading tail,
/// larger and hotter by tier, star-headed from tier 5 and twinkling from tier 8.
/// </summary>
public static class BulletArt
{
    /// <summary>
    /// Colors needs an entry for each tier, as Draw indexes it with tier - 1. AtlasCheck also
    /// expects this many sprites.
    /// </summary>
    public const int Count = 10;

    private static readonly SKColor[] Colors =
    [
        new(255, 236, 120), new(255, 180, 60), new(255, 110, 70), new(255, 100, 170), new(200, 110, 255),
        new(100, 150, 255), new(70, 220, 255), new(110, 240, 120), new(255, 215, 60), new(255, 245, 200),
    ];

    public static IEnumerable<SpriteArt> Build()
    {
        for (var tier = 1; tier <= Count; tier++)
        {
            // The lambda captures this copy, which the loop's increment does not touch.
            var t = tier;
            // Sizes run from 26 x 49 at tier 1 to 44 x 94 at tier 10.
            int w = 24 + 2 * tier, h = 44 + 5 * tier;
            yield return new SpriteArt("zidan_" + tier, Art.Draw(w, h, c => Draw(c, t, w, h)));
        }
    }

    private static void Draw(SKCanvas c, int tier, int w, int h)
    {
        var color = Colors[tier - 1];
        // Lying half a width from the top and both sides, the head leaves exactly enough room for
        // a glow of radius w / 2.
        var head = new SKPoint(w / 2f, w / 2f);
        var radius = w * 0.27f;

        var tail = new SKPathBuilder();
        tail.MoveTo(head.X - radius * 0.95f, head.Y);
        tail.QuadTo(head.X - radius * 0.4f, h * 0.7f, head.X, h - 1);
        tail.QuadTo(head.X + radius * 0.4f, h * 0.7f, head.X + radius * 0.95f, head.Y);
        tail.Close();
        using var tailPath = tail.Detach();
        using var tailPaint = Art.Vertical(new SKRect(0, head.Y, w, h), color.WithAlpha(230), color.WithAlpha(0));
        c.DrawPath(tailPath, tailPaint);

        Art.Glow(c, head, w / 2f, color.WithAlpha(200));
        using var core = Art.Fill(Art.Mix(color, SKColors.White, 0.55f));
        // Tiers 1 to 4 have a round core and the rest a star, whose last argument goes from 5 to 6
        // at tier 9.
        if (tier < 5)
        {
            c.DrawCircle(head, radius, core);
        }
        else
        {
            using var star = Art.Star(head, radius * 1.35f, radius * 0.6f, tier >= 9 ? 6 : 5);
            c.DrawPath(star, core);
        }
        using var hot = Art.Fill(SKColors.White);
        c.DrawCircle(head, radius * 0.45f, hot);
        if (tier >= 8)
        {
            Art.Sparkle(c, new SKPoint(w * 0.2f, h * 0.55f), w * 0.12f, SKColors.White);
            Art.Sparkle(c, new SKPoint(w * 0.8f, h * 0.42f), w * 0.1f, SKColors.White);
        }
    }
}
