/*
 * Draws the red-packet atlas in two groups: one picture for each row of the Kinds table, then the
 * art for the page itself. A kind picture is layered from back to front by Kind, which calls
 * Envelope for the packet, puts the emblem on its seal and lays the ribbon with the label over the
 * lower edge. Panel draws the large stretchable envelope separately, with the same reds but no
 * seal. Build is a lazy iterator, so credits are recorded while its result is being enumerated.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// "RedPack/Atlas/Atlas": the red-packet kind pictures "hb_zxjl", "hb_ktlb", "hb_tgjl", "hb_rwjl", "hb_jslb",
/// "hb_xshd", and "hb_boss" for the boss panel (an envelope with the kind's emblem on its seal and its name on a
/// gold ribbon), and the page art:
/// the big envelope panel, the gold "开" button and the light burst behind it.
/// </summary>
public static class RedPackArt
{
    /// <summary>
    /// Envelope and Panel share these two body colours, and Gold serves both the seal face and the
    /// panel's hem, so a change here recolours the kind pictures and the page together.
    /// </summary>
    private static readonly SKColor RedTop = new(255, 86, 70);
    private static readonly SKColor RedBottom = new(214, 30, 36);
    private static readonly SKColor Gold = new(255, 210, 90);

    /// <summary>
    /// Name is the sprite's name in the atlas, Label the text drawn on the ribbon, and Emblem the
    /// icon name used for both the drawing and its credit. A new row is enough to add another kind
    /// picture.
    /// </summary>
    private static readonly (string Name, string Label, string Emblem)[] Kinds =
    [
        ("hb_zxjl", "在线奖励", "alarm-clock"),
        ("hb_ktlb", "空投礼包", "parachute"),
        ("hb_tgjl", "通关奖励", "chequered-flag"),
        ("hb_rwjl", "任务奖励", "clipboard"),
        ("hb_jslb", "角色礼包", "paw-prints"),
        ("hb_xshd", "限时活动", "hourglass-not-done"),
        ("hb_boss", "BOSS奖励", "crossed-swords"),
    ];

    public static IEnumerable<SpriteArt> Build(IconSet icons, Fonts fonts, Credits credits)
    {
        foreach (var (name, label, emblem) in Kinds)
        {
            credits.Use(name, emblem);
            yield return new SpriteArt(name, Art.Draw(240, 240, c => Kind(c, icons, fonts, label, emblem)));
        }
        // The 250 border keeps the whole flap out of the stretched area: its curve is lowest at
        // 0.5 * 170 + 0.5 * 250 = 210, and the 6 px hem reaches 213. The 64 px borders hold the
        // rounded corners, which end at 48.
        yield return new SpriteArt("hongbao_bg", Panel(), [64, 64, 64, 250]);
        yield return new SpriteArt("hongbao_open", Art.Draw(168, 168, c =>
        {
            using var shadow = Art.Fill(new SKColor(100, 0, 0, 90));
            // The shadow has the disc's radius but sits 6 px lower, so it shows as a crescent
            // underneath and just touches the bottom edge (90 + 78 = 168).
            c.DrawCircle(84, 90, 78, shadow);
            Shapes.Disc(c, new SKPoint(84, 84), 78, new SKColor(255, 196, 50));
            fonts.Text(c, "开", new SKPoint(84, 80), 80, new SKColor(200, 40, 30), new SKColor(255, 240, 180), 3);
        }));
        yield return new SpriteArt("hongbao_light", Art.Draw(256, 256, c =>
        {
            Art.Rays(c, new SKPoint(128, 128), 128, 16, new SKColor(255, 240, 160, 220));
            Art.Glow(c, new SKPoint(128, 128), 90, new SKColor(255, 250, 210, 230));
        }));
    }

    /// <summary>A closed red envelope filling <paramref name="r"/>; the flap covers <paramref name="flap"/> of its height.</summary>
    public static void Envelope(SKCanvas c, SKRect r, float flap)
    {
        // Corner, seal and edge sizes follow the width, so the envelope keeps its look at other
        // sizes; only the 2 px rim is fixed.
        var radius = r.Width * 0.12f;
        using var rim = Art.Fill(new SKColor(150, 10, 20));
        c.DrawRoundRect(r, radius, radius, rim);
        var body = new SKRect(r.Left + 2, r.Top + 2, r.Right - 2, r.Bottom - 2);
        using var fill = Art.Vertical(body, RedTop, RedBottom);
        c.DrawRoundRect(body, radius * 0.85f, radius * 0.85f, fill);

        // The flap has to exceed 0.12 plus radius / body.Height, or its sides would end above the
        // rounded top corners. For Kind's envelope that limit is about 0.21, against the 0.42 it
        // passes.
        var flapBottom = body.Top + body.Height * flap;
        var b = new SKPathBuilder();
        b.MoveTo(body.Left, body.Top + radius);
        b.QuadTo(body.Left, body.Top, body.Left + radius, body.Top);
        b.LineTo(body.Right - radius, body.Top);
        b.QuadTo(body.Right, body.Top, body.Right, body.Top + radius);
        b.LineTo(body.Right, flapBottom - body.Height * 0.12f);
        // A quadratic curve passes halfway between its ends and its control point, so the flap's
        // tip lies at the mean of -0.12 and +0.1, which is 0.01 of the body height above
        // flapBottom.
        b.QuadTo(body.MidX, flapBottom + body.Height * 0.1f, body.Left, flapBottom - body.Height * 0.12f);
        b.Close();
        using var flapPath = b.Detach();
        // The gradient spans the whole body and not just the flap, so the flap shows its upper,
        // lighter part.
        using var flapFill = Art.Vertical(body, Shapes.Lighter(RedTop, 0.1f), new SKColor(236, 56, 50));
        c.DrawPath(flapPath, flapFill);
        // The 1.5 px minimum takes over for envelopes narrower than 100 px; at 128 px the edge is
        // 1.92 px wide.
        using var flapEdge = Art.Stroke(new SKColor(180, 20, 28, 160), Math.Max(1.5f, r.Width * 0.015f));
        c.DrawPath(flapPath, flapEdge);

        // The same 0.01 offset puts the seal's centre exactly on the tip of the flap's curve.
        var seal = new SKPoint(body.MidX, flapBottom - body.Height * 0.01f);
        var sealRadius = r.Width * 0.2f;
        using var sealRim = Art.Fill(new SKColor(200, 120, 20));
        c.DrawCircle(seal, sealRadius, sealRim);
        using var sealFace = Art.Vertical(new SKRect(seal.X - sealRadius, seal.Y - sealRadius, seal.X + sealRadius, seal.Y + sealRadius), new SKColor(255, 236, 130), Gold);
        c.DrawCircle(seal, sealRadius * 0.85f, sealFace);
    }

    private static void Kind(SKCanvas c, IconSet icons, Fonts fonts, string label, string emblem)
    {
        Art.Glow(c, new SKPoint(120, 104), 112, new SKColor(255, 230, 140, 170));
        var envelope = new SKRect(56, 14, 184, 184);
        using var shadow = Art.Fill(new SKColor(120, 0, 0, 60));
        c.DrawRoundRect(new SKRect(58, 20, 188, 190), 16, 16, shadow);
        Envelope(c, envelope, 0.42f);
        // Repeats Envelope's flapBottom sum, including its 2 px rim and the 0.42 passed above: 14
        // + 2 + 166 * 0.42 = 85.7, within 2 px of the seal's centre. Change both 0.42 values
        // together, or the emblem leaves the seal.
        var seal = new SKPoint(envelope.MidX, envelope.Top + 2 + (envelope.Height - 4) * 0.42f);
        Art.Icon(c, icons, emblem, SKRect.Create(seal.X - 20, seal.Y - 20, 40, 40));
        Art.Sparkle(c, new SKPoint(44, 40), 10, SKColors.White);
        Art.Sparkle(c, new SKPoint(200, 70), 7, SKColors.White);

        // Drawn after the envelope so that it covers the packet's lower edge, from y 168 to 184.
        // The label's y of 197 is the ribbon's middle.
        var ribbon = new SKRect(12, 168, 228, 226);
        using var ribbonRim = Art.Fill(new SKColor(170, 90, 10));
        c.DrawRoundRect(ribbon, 22, 22, ribbonRim);
        var face = new SKRect(15, 171, 225, 223);
        using var ribbonFill = Art.Vertical(face, new SKColor(255, 240, 150), new SKColor(250, 186, 40));
        c.DrawRoundRect(face, 19, 19, ribbonFill);
        fonts.Text(c, label, new SKPoint(120, 197), 34, new SKColor(200, 40, 30), new SKColor(255, 250, 220), 2.5f, 196);
    }

    /// <summary>The big envelope behind the red-packet page: 9-slice, the flap and its gold hem in the top border.</summary>
    private static SKBitmap Panel() => Art.Draw(400, 560, c =>
    {
        var r = new SKRect(4, 4, 396, 556);
        using var rim = Art.Fill(new SKColor(150, 10, 20));
        c.DrawRoundRect(r, 44, 44, rim);
        var body = new SKRect(8, 8, 392, 552);
        using var fill = Art.Vertical(body, RedTop, RedBottom);
        c.DrawRoundRect(body, 40, 40, fill);
        var b = new SKPathBuilder();
        b.MoveTo(body.Left, 48);
        b.QuadTo(body.Left, body.Top, 48, body.Top);
        b.LineTo(body.Right - 40, body.Top);
        b.QuadTo(body.Right, body.Top, body.Right, 48);
        b.LineTo(body.Right, 170);
        // The hem below repeats this curve point for point; move both together, or the gold line
        // will part from the flap's edge.
        b.QuadTo(200, 250, body.Left, 170);
        b.Close();
        using var flap = b.Detach();
        using var flapFill = Art.Vertical(new SKRect(0, 8, 400, 240), new SKColor(255, 110, 90), new SKColor(240, 60, 52));
        c.DrawPath(flap, flapFill);
        using var hem = Art.Stroke(Gold, 6);
        // The hem is an open path of its own because stroking the closed flap would also draw gold
        // along the panel's sides and top.
        using var hemPath = new SKPathBuilder();
        hemPath.MoveTo(body.Right, 170);
        hemPath.QuadTo(200, 250, body.Left, 170);
        using var hemLine = hemPath.Detach();
        c.DrawPath(hemLine, hem);
    });
}
