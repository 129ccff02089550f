/*
 * Builds the battle's effect sprites, from small particles up to the 600 x 150 boss ribbon. Build
 * is a lazy iterator, so nothing is drawn and no credit is recorded until a caller enumerates it.
 * Each sprite is painted by a callback on its own canvas with fixed pixel coordinates, back layers
 * first. The ribbon alone uses the icon set, the font and the credits, and its painting is split
 * off into BossBanner.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// Effect sprites for the battle's particles and banners. The particle sprites are white so the particle colours
/// tint them: "fx_puff" (soft cloud), "fx_spark" (twinkle), "fx_ring" (shock ring), "fx_star"; "fx_hongbao" is a
/// small red packet for the packet shower and "boss_banner" the "BOSS来袭" ribbon shown at a boss level's start.
/// </summary>
public static class EffectArt
{
    public static IEnumerable<SpriteArt> Build(Fonts fonts, IconSet icons, Credits credits)
    {
        yield return new SpriteArt("fx_puff", Art.Draw(64, 64, c =>
        {
            // Four overlapping soft discs merge into one uneven cloud; white at partial alpha lets
            // the overlaps build up a denser middle.
            foreach (var (x, y, r) in new[] { (24f, 36f, 16f), (40f, 34f, 17f), (32f, 24f, 15f), (32f, 40f, 16f) })
                Art.Glow(c, new SKPoint(x, y), r + 8, new SKColor(255, 255, 255, 200));
        }));
        yield return new SpriteArt("fx_spark", Art.Draw(48, 48, c =>
        {
            Art.Glow(c, new SKPoint(24, 24), 22, new SKColor(255, 255, 255, 170));
            Art.Sparkle(c, new SKPoint(24, 24), 22, SKColors.White);
        }));
        yield return new SpriteArt("fx_ring", Art.Draw(64, 64, c =>
        {
            // The hard ring covers radii 24.5 to 29.5 and the faint one 20 to 30, so the ring
            // fades mostly inwards and stays inside the canvas's half-width of 32.
            using var ring = Art.Stroke(SKColors.White, 5);
            c.DrawCircle(32, 32, 27, ring);
            using var soft = Art.Stroke(new SKColor(255, 255, 255, 90), 10);
            c.DrawCircle(32, 32, 25, soft);
        }));
        yield return new SpriteArt("fx_star", Art.Draw(40, 40, c =>
        {
            using var star = Art.Star(new SKPoint(20, 21), 19, 8.5f, 5);
            using var fill = Art.Fill(SKColors.White);
            c.DrawPath(star, fill);
        }));
        yield return new SpriteArt("fx_hongbao", Art.Draw(30, 36, c => RedPackArt.Envelope(c, new SKRect(2, 1, 28, 35), 0.45f)));
        // Credited by hand, since drawing an icon records nothing; keep it in step with the icons
        // BossBanner draws.
        credits.Use("boss_banner", "skull");
        yield return new SpriteArt("boss_banner", Art.Draw(600, 150, c => BossBanner(c, fonts, icons)));
    }

    private static void BossBanner(SKCanvas c, Fonts fonts, IconSet icons)
    {
        var red = new SKColor(220, 40, 40);
        using var tail = Art.Fill(Shapes.Darker(red, 0.35f));
        // The tails mirror each other: the notch point at edge - side * 30 falls at x = 30 on the
        // left and 570 on the right. They are drawn before the band, which spans 50 to 550 and so
        // hides their inner ends at 90 and 510.
        foreach (var side in new[] { -1f, 1f })
        {
            var edge = side < 0 ? 0f : 600f;
            var inner = side < 0 ? 90f : 510f;
            var b = new SKPathBuilder();
            b.MoveTo(edge, 40);
            b.LineTo(inner, 40);
            b.LineTo(inner, 130);
            b.LineTo(edge, 130);
            b.LineTo(edge - side * 30, 85);
            b.Close();
            using var path = b.Detach();
            c.DrawPath(path, tail);
        }
        var band = new SKRect(50, 16, 550, 120);
        using var rim = Art.Fill(new SKColor(90, 10, 20));
        c.DrawRoundRect(band, 18, 18, rim);
        var face = new SKRect(55, 21, 545, 115);
        using var fill = Art.Vertical(face, new SKColor(255, 100, 80), red);
        c.DrawRoundRect(face, 14, 14, fill);
        using var gold = Art.Stroke(new SKColor(255, 210, 90), 4);
        c.DrawRoundRect(new SKRect(63, 29, 537, 107), 10, 10, gold);
        // The skulls mirror each other about x = 300. The text is limited to 300 wide, so it stays
        // within 150 to 450, and its 5-pixel outline still clears the skulls' boxes at 140 and
        // 460.
        Art.Icon(c, icons, "skull", new SKRect(78, 36, 140, 100));
        Art.Icon(c, icons, "skull", new SKRect(460, 36, 522, 100));
        fonts.Text(c, "BOSS来袭", new SKPoint(300, 66), 62, new SKColor(255, 236, 120), new SKColor(110, 10, 10), 5, 300);
    }
}
