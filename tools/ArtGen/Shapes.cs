/*
 * Supplies the colour mixing and the layered shapes that the sprite classes build on. Button and
 * Panel return a new bitmap, which the caller blits and disposes, while Disc paints straight onto
 * the caller's canvas. All three get their depth from order: the largest, darkest layer goes down
 * first and each later one leaves a strip of the one below visible. Button and Disc derive their
 * shades from a single base colour.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>UI shapes in the game's style: thick dark rims, a darker lip under a bright face and a soft top gloss.</summary>
public static class Shapes
{
    public static SKColor Darker(SKColor c, float amount) => Art.Mix(c, SKColors.Black, amount);

    public static SKColor Lighter(SKColor c, float amount) => Art.Mix(c, SKColors.White, amount);

    /// <summary>A pill-shaped (or rounded) 3D button face in <paramref name="color"/>.</summary>
    public static SKBitmap Button(int width, int height, SKColor color, float radius)
    {
        return Art.Draw(width, height, c =>
        {
            var outer = new SKRect(1, 1, width - 1, height - 1);
            using var rim = Art.Fill(Darker(color, 0.45f));
            c.DrawRoundRect(outer, radius, radius, rim);
            var lip = new SKRect(4, 4, width - 4, height - 4);
            using var lipPaint = Art.Fill(Darker(color, 0.22f));
            c.DrawRoundRect(lip, radius - 3, radius - 3, lipPaint);
            // The face shares the lip's top and sides but stops 6 px higher, so the lip shows only
            // as a strip along the bottom. At a height of 200 the lip ends at 196 and the face at
            // 190.
            var face = new SKRect(4, 4, width - 4, height - 10);
            using var facePaint = Art.Vertical(face, Lighter(color, 0.28f), color);
            c.DrawRoundRect(face, radius - 3, radius - 3, facePaint);
            var gloss = new SKRect(12, 8, width - 12, 8 + (height - 18) * 0.42f);
            using var glossPaint = Art.Vertical(gloss, new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 30));
            // Caps the corner at half the gloss height so that low buttons get a pill-shaped
            // gloss: for a 96 px button with radius 44, min(36, 16.4) gives 16.4. The radius has
            // to be above 8 to keep this positive.
            var glossRadius = Math.Min(radius - 8, gloss.Height / 2);
            c.DrawRoundRect(gloss, glossRadius, glossRadius, glossPaint);
        });
    }

    /// <summary>A panel: a rim of <paramref name="rimWidth"/> in <paramref name="rim"/> around a vertical gradient.</summary>
    public static SKBitmap Panel(int width, int height, float radius, SKColor rim, float rimWidth, SKColor top, SKColor bottom, bool shadow = true)
    {
        return Art.Draw(width, height, c =>
        {
            // With a shadow the body gives up 4 px at the bottom, and the shadow is the same
            // rectangle moved down by 4. A 240 px panel therefore has its body from 1 to 235,
            // which callers that clip to the inside must allow for.
            var outer = new SKRect(1, 1, width - 1, height - (shadow ? 5 : 1));
            if (shadow)
            {
                using var drop = Art.Fill(new SKColor(0, 0, 0, 60));
                c.DrawRoundRect(new SKRect(1, 5, width - 1, height - 1), radius, radius, drop);
            }
            using var rimPaint = Art.Fill(rim);
            c.DrawRoundRect(outer, radius, radius, rimPaint);
            var inner = new SKRect(outer.Left + rimWidth, outer.Top + rimWidth, outer.Right - rimWidth, outer.Bottom - rimWidth);
            using var fill = Art.Vertical(inner, top, bottom);
            // The inner corner shrinks by 0.6 of the rim width, not all of it: radius 34 with a
            // rim of 8 gives 29.2.
            c.DrawRoundRect(inner, radius - rimWidth * 0.6f, radius - rimWidth * 0.6f, fill);
        });
    }

    /// <summary>A round button or badge: dark rim, lip and gradient face.</summary>
    public static void Disc(SKCanvas c, SKPoint centre, float radius, SKColor color)
    {
        using var rim = Art.Fill(Darker(color, 0.45f));
        c.DrawCircle(centre, radius, rim);
        using var lip = Art.Fill(Darker(color, 0.2f));
        c.DrawCircle(centre, radius - 3, lip);
        // The face is an oval, 5 px short of the lip at the bottom. These insets are fixed while
        // the gloss scales with the radius, so small discs show a relatively thicker rim.
        var face = new SKRect(centre.X - radius + 3, centre.Y - radius + 3, centre.X + radius - 3, centre.Y + radius - 8);
        using var facePaint = Art.Vertical(face, Lighter(color, 0.3f), color);
        c.DrawOval(face, facePaint);
        var gloss = new SKRect(centre.X - radius * 0.6f, centre.Y - radius * 0.8f, centre.X + radius * 0.6f, centre.Y - radius * 0.15f);
        using var glossPaint = Art.Vertical(gloss, new SKColor(255, 255, 255, 140), new SKColor(255, 255, 255, 20));
        c.DrawOval(gloss, glossPaint);
    }
}
