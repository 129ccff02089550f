/*
 * Produces the interface sprites that several pages share, drawn with shapes and a few icons, with
 * stretch borders where a sprite must resize. Build is an iterator: each bitmap is made, and each
 * icon credited, when the caller reaches it, so a partial enumeration leaves later credits
 * unrecorded. The helpers below it draw a single kind of sprite each, and Coin is public so that
 * other art can use the same coin. Colours used by more than one sprite are kept as shared fields.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// "Common/common": 9-slice buttons ("xan_lv" green, "xan_hui" grey, "xan_qin" cyan-blue, plus yellow and red),
/// panels, bars, tabs, toggles, the close button, the red point and small icons shared by the pages.
/// </summary>
public static class CommonArt
{
    /// <summary>
    /// Shared by the button, the bar, the toggle and the check mark, so a change here recolours all
    /// four.
    /// </summary>
    public static readonly SKColor Green = new(88, 200, 72);
    public static readonly SKColor Grey = new(168, 172, 180);
    public static readonly SKColor Cyan = new(56, 170, 240);
    public static readonly SKColor Yellow = new(255, 196, 40);
    public static readonly SKColor Red = new(240, 72, 60);
    public static readonly SKColor Cream = new(255, 248, 232);

    public static IEnumerable<SpriteArt> Build(IconSet icons, Credits credits)
    {
        // Borders are in the order left, bottom, right, top. On a 200 x 88 button, 40 px on each
        // side leaves a middle of 120 x 8 to stretch.
        int[] buttonBorder = [40, 40, 40, 40];
        // AtlasCheck requires this name and the next two, so renaming one means changing its list
        // as well.
        yield return new SpriteArt("xan_lv", Shapes.Button(200, 88, Green, 40), buttonBorder);
        yield return new SpriteArt("xan_hui", Shapes.Button(200, 88, Grey, 40), buttonBorder);
        yield return new SpriteArt("xan_qin", Shapes.Button(200, 88, Cyan, 40), buttonBorder);
        yield return new SpriteArt("xan_huang", Shapes.Button(200, 88, Yellow, 40), buttonBorder);
        yield return new SpriteArt("xan_hong", Shapes.Button(200, 88, Red, 40), buttonBorder);

        yield return new SpriteArt("panel_bg", Shapes.Panel(160, 160, 44, new SKColor(246, 160, 60), 10, Cream, new SKColor(255, 236, 204)), [56, 56, 56, 56]);
        yield return new SpriteArt("panel_inner", Shapes.Panel(96, 96, 24, new SKColor(236, 204, 156), 3, new SKColor(252, 238, 212), new SKColor(248, 228, 196), shadow: false), [30, 30, 30, 30]);
        yield return new SpriteArt("item_bg", Shapes.Panel(120, 120, 26, new SKColor(240, 214, 170), 3, SKColors.White, new SKColor(255, 250, 240)), [34, 34, 34, 34]);
        // With no top or bottom border, just the width has fixed ends: 70 px each side hold the
        // tails and the band's corners, and the 100 px between them stretch.
        yield return new SpriteArt("title_bg", TitleRibbon(), [70, 0, 70, 0]);
        yield return new SpriteArt("bar_bg", Shapes.Panel(64, 30, 15, new SKColor(110, 60, 30), 3, new SKColor(150, 96, 60), new SKColor(176, 120, 80), shadow: false), [15, 15, 15, 15]);
        // The borders equal the 12 px corner radius and use up the full height of 24, leaving 40
        // px of width to stretch.
        yield return new SpriteArt("bar_fill", Bar(new SKColor(255, 190, 40)), [12, 12, 12, 12]);
        yield return new SpriteArt("bar_fill_green", Bar(Green), [12, 12, 12, 12]);
        yield return new SpriteArt("bar_fill_red", Bar(Red), [12, 12, 12, 12]);
        yield return new SpriteArt("tab_on", Shapes.Button(128, 72, new SKColor(255, 150, 50), 26), [30, 30, 30, 30]);
        yield return new SpriteArt("tab_off", Shapes.Button(128, 72, new SKColor(240, 220, 190), 26), [30, 30, 30, 30]);
        yield return new SpriteArt("toggle_on", Toggle(true));
        yield return new SpriteArt("toggle_off", Toggle(false));
        yield return new SpriteArt("btn_close", Art.Draw(72, 72, c => Close(c)));
        yield return new SpriteArt("red_point", Art.Draw(32, 32, c =>
        {
            using var ring = Art.Fill(SKColors.White);
            // The white circle is 2.5 px larger in radius than the red disc over it, which leaves
            // a white ring.
            c.DrawCircle(16, 16, 15, ring);
            Shapes.Disc(c, new SKPoint(16, 16), 12.5f, new SKColor(250, 50, 50));
        }));
        yield return new SpriteArt("circle", Art.Draw(64, 64, c =>
        {
            using var white = Art.Fill(SKColors.White);
            c.DrawCircle(32, 32, 31, white);
        }));
        yield return new SpriteArt("white", Art.Draw(16, 16, c => c.Clear(SKColors.White)), [4, 4, 4, 4]);
        yield return new SpriteArt("rounded", Art.Draw(48, 48, c =>
        {
            using var white = Art.Fill(SKColors.White);
            // The corner radius of 16 lies within the border of 18, so stretching does not distort
            // the corners.
            c.DrawRoundRect(new SKRect(0, 0, 48, 48), 16, 16, white);
        }), [18, 18, 18, 18]);
        yield return new SpriteArt("coin", Art.Draw(64, 64, c => Coin(c, new SKPoint(32, 32), 30)));
        yield return new SpriteArt("ticket", Art.Draw(56, 64, c => RedPackArt.Envelope(c, new SKRect(4, 2, 52, 62), 0.5f)));
        // The credit names the sprite and the icon it is made from. It is separate from the
        // drawing call, so a change of icon must be made in both places.
        credits.Use("energy", "high-voltage");
        yield return new SpriteArt("energy", Art.Draw(64, 64, c => Art.Icon(c, icons, "high-voltage", new SKRect(4, 4, 60, 60))));
        yield return new SpriteArt("check", Art.Draw(48, 48, c =>
        {
            Shapes.Disc(c, new SKPoint(24, 24), 22, Green);
            using var tick = Art.Stroke(SKColors.White, 6);
            using var mark = new SKPathBuilder();
            // The tick goes down to its lowest point at (21, 32) and then up to the right, as y
            // grows downwards.
            mark.MoveTo(13, 24);
            mark.LineTo(21, 32);
            mark.LineTo(35, 16);
            using var path = mark.Detach();
            c.DrawPath(path, tick);
        }));
        yield return new SpriteArt("video", Art.Draw(64, 64, c =>
        {
            using var body = Art.Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(2, 10, 62, 54), 12, 12, body);
            using var play = Art.Fill(Red);
            using var b = new SKPathBuilder();
            // The triangle's centre of mass is at about x = 31.3, near the middle of the 64 px
            // sprite, although its corners span 25 to 44.
            b.MoveTo(25, 21);
            b.LineTo(44, 32);
            b.LineTo(25, 43);
            b.Close();
            using var path = b.Detach();
            c.DrawPath(path, play);
        }));
        credits.Use("avatar_default", "bust-in-silhouette");
        yield return new SpriteArt("avatar_default", Art.Draw(96, 96, c =>
        {
            using var bg = Art.Vertical(new SKRect(0, 0, 96, 96), new SKColor(200, 230, 255), new SKColor(150, 200, 250));
            c.DrawCircle(48, 48, 47, bg);
            Art.Icon(c, icons, "bust-in-silhouette", new SKRect(14, 14, 82, 82));
        }));
    }

    /// <summary>A gold coin with a "¥" stamped in the middle.</summary>
    public static void Coin(SKCanvas c, SKPoint centre, float radius)
    {
        // Sizes scale with the radius except for the rim, which is a fixed 3 px, so the radius
        // must be well above 3.
        using var rim = Art.Fill(new SKColor(196, 120, 10));
        c.DrawCircle(centre, radius, rim);
        using var face = Art.Vertical(new SKRect(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius), new SKColor(255, 236, 120), new SKColor(248, 180, 30));
        c.DrawCircle(centre, radius - 3, face);
        using var inner = Art.Stroke(new SKColor(220, 150, 20), radius * 0.08f);
        c.DrawCircle(centre, radius * 0.68f, inner);
        using var mark = Art.Stroke(new SKColor(200, 120, 10), radius * 0.12f);
        // Half the size of the mark: about 10 px for a radius of 30. Two arms meet at the coin's
        // centre, the stem runs down from there, and two bars cross it.
        float s = radius * 0.34f, x = centre.X, y = centre.Y;
        c.DrawLine(x - s * 0.8f, y - s, x, y, mark);
        c.DrawLine(x + s * 0.8f, y - s, x, y, mark);
        c.DrawLine(x, y, x, y + s * 1.1f, mark);
        c.DrawLine(x - s * 0.7f, y + s * 0.15f, x + s * 0.7f, y + s * 0.15f, mark);
        c.DrawLine(x - s * 0.7f, y + s * 0.6f, x + s * 0.7f, y + s * 0.6f, mark);
        using var shine = Art.Fill(new SKColor(255, 255, 255, 150));
        c.DrawOval(new SKPoint(centre.X - radius * 0.45f, centre.Y - radius * 0.45f), new SKSize(radius * 0.16f, radius * 0.1f), shine);
    }

    private static SKBitmap Bar(SKColor color) => Art.Draw(64, 24, c =>
    {
        var rect = new SKRect(0, 0, 64, 24);
        using var fill = Art.Vertical(rect, Shapes.Lighter(color, 0.35f), Shapes.Darker(color, 0.08f));
        c.DrawRoundRect(rect, 12, 12, fill);
        using var gloss = Art.Fill(new SKColor(255, 255, 255, 110));
        // The gloss lies in the upper half and reaches into both 12 px end pieces, so it stretches
        // along with the bar.
        c.DrawRoundRect(new SKRect(6, 3, 58, 10), 4, 4, gloss);
    });

    private static SKBitmap TitleRibbon() => Art.Draw(240, 80, c =>
    {
        var red = new SKColor(232, 70, 50);
        using var tail = Art.Fill(Shapes.Darker(red, 0.3f));
        // Builds the left tail for -1 and the right one for 1. The notch always points inwards: 0
        // + 18 = 18 on the left and 240 - 18 = 222 on the right.
        foreach (var side in new[] { -1f, 1f })
        {
            var edge = side < 0 ? 0f : 240f;
            var inner = side < 0 ? 46f : 194f;
            using var b = new SKPathBuilder();
            b.MoveTo(edge, 22);
            b.LineTo(inner, 22);
            b.LineTo(inner, 72);
            b.LineTo(edge, 72);
            b.LineTo(edge - side * 18, 47);
            b.Close();
            using var path = b.Detach();
            c.DrawPath(path, tail);
        }
        // Drawn after the tails, the band covers 20 px of each one's inner end, while the tails
        // show 8 px below it and so seem to lie behind.
        var band = new SKRect(26, 6, 214, 64);
        using var rim = Art.Fill(Shapes.Darker(red, 0.4f));
        c.DrawRoundRect(band, 10, 10, rim);
        // Inset by 3 px on each side, so that the darker shape beneath remains as a rim.
        var face = new SKRect(29, 9, 211, 61);
        using var fill = Art.Vertical(face, Shapes.Lighter(red, 0.25f), red);
        c.DrawRoundRect(face, 8, 8, fill);
        using var gloss = Art.Fill(new SKColor(255, 255, 255, 70));
        c.DrawRoundRect(new SKRect(34, 12, 206, 30), 6, 6, gloss);
    });

    /// <summary>
    /// Both states have the same size and track, so swapping the sprites moves just the knob.
    /// </summary>
    private static SKBitmap Toggle(bool on) => Art.Draw(96, 52, c =>
    {
        var track = new SKRect(2, 4, 94, 48);
        using var rim = Art.Fill(on ? Shapes.Darker(Green, 0.35f) : new SKColor(130, 130, 140));
        c.DrawRoundRect(track, 22, 22, rim);
        using var fill = Art.Vertical(track, on ? Green : new SKColor(200, 200, 208), on ? Shapes.Lighter(Green, 0.2f) : new SKColor(220, 220, 226));
        c.DrawRoundRect(new SKRect(5, 7, 91, 45), 19, 19, fill);
        // The knob's radius of 19 matches half the height of the inner track, and at x = 26 or 70
        // it stops 2 px short of the track's end.
        Shapes.Disc(c, new SKPoint(on ? 70 : 26, 26), 19, SKColors.White);
    });

    private static void Close(SKCanvas c)
    {
        // The disc must come first, as the white strokes are painted over it.
        Shapes.Disc(c, new SKPoint(36, 36), 34, Red);
        using var cross = Art.Stroke(SKColors.White, 8);
        c.DrawLine(24, 22, 48, 46, cross);
        c.DrawLine(48, 22, 24, 46, cross);
    }
}
