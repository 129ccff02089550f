/*
 * Paints facial features over a picture that is already on the canvas, so a caller must draw the
 * body first. Angry and Cute build a whole face from a centre and a width, and every measure is a
 * fraction of that width, so the face scales as one. RedEyes and DragonEye only add glowing eyes,
 * placed by fractions of the box the icon was drawn into. Nothing is kept between calls, and y
 * grows downwards throughout.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>Faces painted onto objects that become monsters (a mushroom, a tree, a rock, a slime).</summary>
public static class Face
{
    private static readonly SKColor Ink = new(50, 25, 45);

    /// <summary>Angry eyes under slanted brows and a jagged frown, <paramref name="width"/> across.</summary>
    public static void Angry(SKCanvas c, SKPoint centre, float width, SKColor? iris = null)
    {
        // A radius, not a diameter: at width 100 the whites have radii 20 x 21 and sit 27 either
        // side of the centre, leaving a gap of 14 between them.
        var eye = width * 0.2f;
        using var white = Art.Fill(SKColors.White);
        using var pupil = Art.Fill(iris ?? Ink);
        using var dot = Art.Fill(Ink);
        using var brow = Art.Stroke(Ink, width * 0.09f);
        foreach (var side in new[] { -1f, 1f })
        {
            var ec = new SKPoint(centre.X + side * width * 0.27f, centre.Y);
            c.DrawOval(ec, new SKSize(eye, eye * 1.05f), white);
            // Subtracting side * eye moves each pupil towards the nose, and adding to y lowers it,
            // which gives a glaring, slightly crossed look.
            c.DrawCircle(ec.X - side * eye * 0.2f, ec.Y + eye * 0.2f, eye * 0.55f, pupil);
            // Needed only with a coloured iris; without one the pupil is already painted in Ink
            // and a dot would not show.
            if (iris != null) c.DrawCircle(ec.X - side * eye * 0.2f, ec.Y + eye * 0.2f, eye * 0.25f, dot);
            // The outer end lies 1.55 eye radii above the eye's centre and the inner end only 0.9,
            // so the brow slopes down towards the nose.
            c.DrawLine(ec.X + side * eye * 1.2f, ec.Y - eye * 1.55f, ec.X - side * eye * 0.8f, ec.Y - eye * 0.9f, brow);
        }
        var mouth = new SKPathBuilder();
        // The ends lie at 0.44 of the width below the centre and the control point at 0.28. A
        // quadratic curve passes halfway to its control point, so the middle reaches 0.36, above
        // the ends, and the mouth turns down.
        var my = centre.Y + width * 0.38f;
        mouth.MoveTo(centre.X - width * 0.22f, my + width * 0.06f);
        mouth.QuadTo(centre.X, my - width * 0.1f, centre.X + width * 0.22f, my + width * 0.06f);
        using var path = mouth.Detach();
        using var line = Art.Stroke(Ink, width * 0.07f);
        c.DrawPath(path, line);
    }

    /// <summary>Round, shiny eyes and a grin with one fang.</summary>
    public static void Cute(SKCanvas c, SKPoint centre, float width)
    {
        var eye = width * 0.16f;
        using var white = Art.Fill(SKColors.White);
        using var ink = Art.Fill(Ink);
        foreach (var side in new[] { -1f, 1f })
        {
            // The eyes sit above the given centre and the mouth below it, so centre is the middle
            // of the whole face, whereas in Angry it is the eye line.
            var ec = new SKPoint(centre.X + side * width * 0.3f, centre.Y - width * 0.12f);
            c.DrawOval(ec, new SKSize(eye, eye * 1.2f), white);
            // Pupil and highlight offsets ignore side on purpose of direction: both eyes look the
            // same way and catch the light from the same upper left.
            c.DrawOval(new SKPoint(ec.X + eye * 0.1f, ec.Y + eye * 0.15f), new SKSize(eye * 0.62f, eye * 0.78f), ink);
            c.DrawCircle(ec.X - eye * 0.1f, ec.Y - eye * 0.2f, eye * 0.25f, white);
        }
        var mouth = new SKPathBuilder();
        mouth.MoveTo(centre.X - width * 0.2f, centre.Y + width * 0.12f);
        // The control point is below the ends, so the curve sags to 0.24 of the width; Close adds
        // the straight upper lip that makes it a fillable grin.
        mouth.QuadTo(centre.X, centre.Y + width * 0.36f, centre.X + width * 0.2f, centre.Y + width * 0.12f);
        mouth.Close();
        using var path = mouth.Detach();
        c.DrawPath(path, ink);
        var fang = new SKPathBuilder();
        // Hangs from just under the upper lip, right of the middle, and must be drawn after the
        // mouth to show against it.
        fang.MoveTo(centre.X + width * 0.04f, centre.Y + width * 0.13f);
        fang.LineTo(centre.X + width * 0.14f, centre.Y + width * 0.13f);
        fang.LineTo(centre.X + width * 0.09f, centre.Y + width * 0.22f);
        fang.Close();
        using var tooth = fang.Detach();
        c.DrawPath(tooth, white);
    }

    /// <summary>Glowing red eyes over a wolf's face (a werewolf).</summary>
    public static void RedEyes(SKCanvas c, SKRect box)
    {
        // The two fractions are equally far from 0.5 and fit the wolf icon's eyes, so box must be
        // the very box that icon was drawn into.
        foreach (var x in new[] { 0.385f, 0.615f })
        {
            var p = new SKPoint(box.Left + box.Width * x, box.Top + box.Height * 0.52f);
            Art.Glow(c, p, box.Width * 0.07f, new SKColor(255, 60, 40, 220));
            using var core = Art.Fill(new SKColor(255, 230, 120));
            c.DrawCircle(p, box.Width * 0.018f, core);
        }
    }

    /// <summary>A burning eye on the dragon's head (the icon's dragon faces left; its eye sits near the top left).</summary>
    public static void DragonEye(SKCanvas c, SKRect box)
    {
        // A single eye, since the head is seen from the side; the fractions depend on the dragon
        // icon's shape and need adjusting if that icon changes.
        var p = new SKPoint(box.Left + box.Width * 0.325f, box.Top + box.Height * 0.26f);
        Art.Glow(c, p, box.Width * 0.07f, new SKColor(255, 80, 30, 230));
        using var core = Art.Fill(new SKColor(255, 240, 140));
        c.DrawCircle(p, box.Width * 0.018f, core);
    }
}
