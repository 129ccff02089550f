using SkiaSharp;

namespace ArtGen;

/// <summary>
/// The main page's own art in "UIMain/uimain" (besides the spawn faces): the top and bottom bar backdrops, the
/// entry badges that have no board icon (withdraw, online gift, boss packets), the round quick buttons, the
/// energy ring and the label pill; and the loading page's "Loading/loading": the title logo.
/// </summary>
public static class MainPageArt
{
    /// <summary>
    /// Tied to FunctionIconArt's size because BadgeDisc centres itself in a square of that size; a
    /// different value here would put the disc off centre.
    /// </summary>
    private const int Badge = FunctionIconArt.Size;

    public static IEnumerable<SpriteArt> UiMain(IconSet icons, Fonts fonts, Credits credits)
    {
        yield return new SpriteArt("top_bg", Art.Draw(64, 64, c =>
        {
            // Only the alpha changes, from 200 at the top to 0 at the bottom, so the bar darkens
            // the scene behind it and fades out without a visible edge.
            using var fill = Art.Vertical(new SKRect(0, 0, 64, 64), new SKColor(40, 24, 10, 200), new SKColor(40, 24, 10, 0));
            c.DrawRect(0, 0, 64, 64, fill);
        }), [8, 8, 8, 8]);
        yield return new SpriteArt("bottom_bg", Shapes.Panel(160, 120, 40, new SKColor(150, 92, 44), 6, new SKColor(255, 236, 196), new SKColor(240, 204, 150)), [48, 48, 48, 48]);
        yield return new SpriteArt("label_bg", Art.Draw(48, 32, c =>
        {
            // A corner radius of 15 on a height of 32 leaves just 2 straight pixels at each end,
            // which gives the pill shape.
            using var fill = Art.Fill(new SKColor(60, 30, 10, 190));
            c.DrawRoundRect(new SKRect(0, 0, 48, 32), 15, 15, fill);
        }), [16, 14, 16, 14]);
        yield return new SpriteArt("pill_bg", Shapes.Panel(96, 56, 26, new SKColor(120, 60, 20), 4, new SKColor(255, 246, 226), new SKColor(255, 226, 180), shadow: false), [28, 26, 28, 26]);
        // The icon order matters: the first is the large one at the back, the second the small one
        // in front.
        yield return BadgeArt(icons, credits, "rk_withdraw", new SKColor(240, 60, 50), "red-envelope", "coin");
        yield return BadgeArt(icons, credits, "rk_online", new SKColor(70, 170, 255), "alarm-clock");
        yield return BadgeArt(icons, credits, "rk_passlevel", new SKColor(200, 80, 220), "crossed-swords");
        yield return RoundButton(icons, fonts, credits, "btn_quickspawn", CommonArt.Cyan, "high-voltage", "加速");
        yield return RoundButton(icons, fonts, credits, "btn_quickcombine", CommonArt.Green, "sparkles", "合成");
        yield return new SpriteArt("energy_ring", Art.Draw(200, 200, c =>
        {
            // The stroke is centred on radius 92 and covers 85 to 99, so its outer edge stays just
            // inside the 200-pixel canvas.
            using var ring = Art.Stroke(SKColors.White, 14);
            c.DrawCircle(100, 100, 92, ring);
        }));
    }

    /// <summary>"Loading/loading": the game's title over a ring of light, and the panel of the consent popup's text.</summary>
    public static IEnumerable<SpriteArt> Loading(IconSet icons, Fonts fonts, Credits credits)
    {
        credits.Use("logo", "paw-prints", "star");
        yield return new SpriteArt("logo", Art.Draw(600, 300, c =>
        {
            // A wide ellipse that fades out inside the sprite: a round glow taller than the sprite showed its cut edges.
            c.Save();
            c.Scale(1.6f, 1f, 300, 150);
            Art.Glow(c, new SKPoint(300, 150), 148, new SKColor(255, 240, 160, 170));
            c.Restore();
            Art.Icon(c, icons, "paw-prints", new SKRect(40, 20, 130, 110));
            Art.Icon(c, icons, "paw-prints", new SKRect(470, 190, 560, 280));
            fonts.Text(c, "萌宠大作战", new SKPoint(300, 140), 104, new SKColor(255, 214, 60), new SKColor(150, 60, 10), 10, 560);
            fonts.Text(c, "合成 · 守护 · 领红包", new SKPoint(300, 240), 40, SKColors.White, new SKColor(200, 70, 40), 5, 420);
            Art.Sparkle(c, new SKPoint(520, 60), 18, SKColors.White);
            Art.Sparkle(c, new SKPoint(80, 220), 12, SKColors.White);
        }));
    }

    private static SpriteArt BadgeArt(IconSet icons, Credits credits, string name, SKColor ring, params string[] parts)
    {
        // This method is not an iterator, so the credit is recorded as soon as it is called, which
        // happens when UiMain's enumeration reaches the badge.
        credits.Use(name, parts);
        return new SpriteArt(name, Art.Draw(Badge, Badge, c =>
        {
            FunctionIconArt.BadgeDisc(c, ring);
            // A lone icon is centred with 26 pixels around it. With two, the first moves up and
            // left to make room for the second, which overlaps its lower right; further names
            // would be credited but not drawn.
            if (parts.Length == 1)
            {
                Art.Icon(c, icons, parts[0], new SKRect(26, 26, Badge - 26, Badge - 26));
                return;
            }
            Art.Icon(c, icons, parts[0], new SKRect(24, 22, Badge - 30, Badge - 30));
            Art.Icon(c, icons, parts[1], new SKRect(66, 62, Badge - 20, Badge - 16));
        }));
    }

    private static SpriteArt RoundButton(IconSet icons, Fonts fonts, Credits credits, string name, SKColor color, string icon, string text)
    {
        credits.Use(name, icon);
        return new SpriteArt(name, Art.Draw(140, 140, c =>
        {
            // Radius 66 in a half-width of 70 leaves 4 pixels around the disc for soft edges.
            Shapes.Disc(c, new SKPoint(70, 70), 66, color);
            Art.Icon(c, icons, icon, new SKRect(34, 18, 106, 90));
            // The caption is drawn after the icon and sits low on the disc, limited to 110 wide,
            // close to the disc's width of about 108 at that height. Its outline is a darker shade
            // of the button's colour, so white text stays readable on any colour passed in.
            fonts.Text(c, text, new SKPoint(70, 108), 30, SKColors.White, Shapes.Darker(color, 0.5f), 3, 110);
        }));
    }
}
