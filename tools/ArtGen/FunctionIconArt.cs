/*
 * Draws the board's function icons as round badges, one per row of a fixed table. Build walks the
 * table lazily, credits the row's icons and then draws a disc in the row's colour with the icons
 * on top. The number of icons in a row, and for pairs the first icon's name, picks the layout.
 * MainPageArt reuses BadgeDisc and Size so that its own badges match these.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>The ten function icons of the board, in function-type order: an emoji on a round, coloured badge.</summary>
public static class FunctionIconArt
{
    public const int Size = 128;

    /// <summary>
    /// Icons lists one or two names, back one first; Badge draws no more than two. The same array
    /// is passed to the credits, so the notice follows the table without further edits.
    /// </summary>
    private static readonly (string Name, string[] Icons, SKColor Ring)[] Items =
    [
        ("icon_petmap", ["paw-prints"], new SKColor(255, 150, 60)),
        ("icon_sign", ["spiral-calendar"], new SKColor(70, 160, 255)),
        ("icon_task", ["clipboard"], new SKColor(90, 200, 90)),
        ("icon_newuser", ["wrapped-gift"], new SKColor(255, 90, 120)),
        ("icon_dailyreward", ["money-bag"], new SKColor(255, 190, 40)),
        ("icon_thousand", ["trophy"], new SKColor(240, 170, 20)),
        ("icon_activity", ["party-popper"], new SKColor(180, 100, 255)),
        ("icon_piggybank", ["pig-face", "coin"], new SKColor(255, 120, 170)),
        ("icon_cooperation", ["handshake"], new SKColor(60, 200, 200)),
        ("icon_skyredpack", ["parachute", "red-envelope"], new SKColor(240, 60, 50)),
    ];

    public static IEnumerable<SpriteArt> Build(IconSet icons, Credits credits)
    {
        foreach (var (name, parts, ring) in Items)
        {
            credits.Use(name, parts);
            yield return new SpriteArt(name, Art.Draw(Size, Size, c => Badge(c, icons, parts, ring)));
        }
    }

    /// <summary>The shadowed, ringed white disc under a badge's icons, filling a <see cref="Size"/> square.</summary>
    public static void BadgeDisc(SKCanvas c, SKColor ring)
    {
        // The rim has radius 56 and the face 48, which leaves 8 pixels of ring showing. The shadow
        // is 4 lower and ends at y = 124, still inside the 128 square.
        var centre = new SKPoint(Size / 2f, Size / 2f);
        using var shadow = Art.Fill(new SKColor(0, 0, 0, 50));
        c.DrawCircle(centre.X, centre.Y + 4, 56, shadow);
        // Both gradients are mixed from the ring colour, so one colour per badge sets the rim and
        // the face's faint tint.
        using var rim = Art.Vertical(new SKRect(0, 8, Size, Size - 8), Art.Mix(ring, SKColors.White, 0.3f), Art.Mix(ring, SKColors.Black, 0.15f));
        c.DrawCircle(centre, 56, rim);
        using var face = Art.Vertical(new SKRect(0, 14, Size, Size - 14), SKColors.White, Art.Mix(ring, SKColors.White, 0.75f));
        c.DrawCircle(centre, 48, face);
    }

    private static void Badge(SKCanvas c, IconSet icons, string[] parts, SKColor ring)
    {
        BadgeDisc(c, ring);
        if (parts.Length == 1)
        {
            Art.Icon(c, icons, parts[0], new SKRect(26, 26, Size - 26, Size - 26));
        }
        else if (parts[0] == "parachute")
        {
            // The parachute ends at y = 88 and the packet starts at 62, so the packet, drawn
            // second, overlaps it and seems to hang from it.
            Art.Icon(c, icons, parts[0], new SKRect(24, 18, Size - 24, Size - 40));
            Art.Icon(c, icons, parts[1], new SKRect(44, 62, Size - 44, Size - 24));
        }
        else
        {
            // Other pairs show the first icon large and the second smaller, on top at the lower
            // right, like the coin by the pig.
            Art.Icon(c, icons, parts[0], new SKRect(24, 24, Size - 30, Size - 30));
            Art.Icon(c, icons, parts[1], new SKRect(68, 64, Size - 20, Size - 16));
        }
    }
}
