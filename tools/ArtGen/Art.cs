/*
 * Provides drawing primitives on top of SkiaSharp. Draw creates a bitmap and lets a callback paint
 * on it; Blit, Icon, Glow, Rays and Sparkle paint on a canvas passed to them, and Outlined builds
 * a new bitmap through Draw. Star and the paint factories return objects for the caller to draw
 * with. No state is kept between calls, and whatever is returned belongs to the caller, who
 * disposes it.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>Drawing helpers shared by every sheet: bitmaps, icons placed in boxes, outlines, glows and sparkles.</summary>
public static class Art
{
    /// <summary>
    /// The canvas lives only for the duration of the callback, so the callback must not keep it.
    /// The bitmap starts fully transparent, and unpainted areas stay so.
    /// </summary>
    public static SKBitmap Draw(int width, int height, Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>Draws a bitmap with its top-left corner at (x, y).</summary>
    public static void Blit(SKCanvas canvas, SKBitmap bitmap, float x, float y, SKPaint? paint = null)
    {
        using var image = SKImage.FromBitmap(bitmap);
        canvas.DrawImage(image, x, y, SKSamplingOptions.Default, paint);
    }

    /// <summary>Draws an icon fitted (aspect kept) and centred in <paramref name="box"/>, optionally recoloured.</summary>
    public static void Icon(SKCanvas canvas, IconSet icons, string name, SKRect box, SKColorFilter? filter = null)
    {
        var (w, h) = icons.Size(name);
        // The smaller ratio makes both sides fit. A 100 x 50 icon in a 60 x 60 box gets min(0.6,
        // 1.2) = 0.6, is drawn at 60 x 30 and leaves 15 free above and below.
        var scale = Math.Min(box.Width / w, box.Height / h);
        canvas.Save();
        // Moves before scaling, so that the offset is in canvas units; in the other order it would
        // be scaled as well.
        canvas.Translate(box.MidX - w * scale / 2, box.MidY - h * scale / 2);
        canvas.Scale(scale);
        if (filter == null)
        {
            canvas.DrawPicture(icons.Picture(name));
        }
        else
        {
            // With a paint, the picture is composed as a whole and the filter applied to the
            // result, whatever colours the icon uses itself.
            using var paint = new SKPaint { ColorFilter = filter };
            canvas.DrawPicture(icons.Picture(name), paint);
        }
        // Undoes the move and the scale, so the caller's canvas is left as it was.
        canvas.Restore();
    }

    /// <summary>A sticker outline: the art dilated by <paramref name="radius"/> in one colour, under the art itself.</summary>
    public static SKBitmap Outlined(SKBitmap art, float radius, SKColor color)
    {
        // The result has the size of the art, so the outline is cut off wherever the art has less
        // than the radius of empty margin around it.
        return Draw(art.Width, art.Height, canvas =>
        {
            using var image = SKImage.FromBitmap(art);
            // Dilating widens the shape by the radius, and SrcIn keeps only its coverage,
            // replacing the art's own colours with the outline colour.
            using var outline = new SKPaint
            {
                ImageFilter = SKImageFilter.CreateDilate(radius, radius),
                ColorFilter = SKColorFilter.CreateBlendMode(color, SKBlendMode.SrcIn),
            };
            canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default, outline);
            // The art goes on second; drawn first, it would be covered by the filled outline
            // shape.
            canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default, null);
        });
    }

    /// <summary>A soft radial glow fading from <paramref name="color"/> at the centre to nothing at the radius.</summary>
    public static void Glow(SKCanvas canvas, SKPoint centre, float radius, SKColor color)
    {
        // Alpha falls to half at 55 % of the radius and to zero at the rim, for instance 200, 100,
        // 0. The last stop keeps the colour's red, green and blue, so the fade does not shift
        // towards another hue.
        using var shader = SKShader.CreateRadialGradient(centre, radius,
            [color, color.WithAlpha((byte)(color.Alpha / 2)), color.WithAlpha(0)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawCircle(centre, radius, paint);
    }

    /// <summary>Sun rays: <paramref name="count"/> wedges around the centre, fading outwards.</summary>
    public static void Rays(SKCanvas canvas, SKPoint centre, float radius, int count, SKColor color)
    {
        using var shader = SKShader.CreateRadialGradient(centre, radius, [color, color.WithAlpha(0)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        var path = new SKPathBuilder();
        // Half the width of a wedge. Wedges are pi / count wide and start every 2 pi / count, so
        // rays and gaps are equal: with 12 rays, each is 15 degrees wide and they repeat every 30.
        var half = MathF.PI / count / 2;
        for (var i = 0; i < count; i++)
        {
            // The middle angle of the wedge; the first ray points to the right.
            var a = i * 2 * MathF.PI / count;
            path.MoveTo(centre);
            path.LineTo(centre.X + radius * MathF.Cos(a - half), centre.Y + radius * MathF.Sin(a - half));
            path.LineTo(centre.X + radius * MathF.Cos(a + half), centre.Y + radius * MathF.Sin(a + half));
            path.Close();
        }
        using var rays = path.Detach();
        canvas.DrawPath(rays, paint);
    }

    /// <summary>A four-pointed twinkle star.</summary>
    public static void Sparkle(SKCanvas canvas, SKPoint centre, float size, SKColor color)
    {
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        var path = new SKPathBuilder();
        // Distance of the curves' control points from the centre along each axis. The smaller it
        // is, the more the sides are pulled in and the thinner the points become. At size 100 the
        // control points lie 18 out on both axes and each side passes the diagonal at 34.
        var waist = size * 0.18f;
        path.MoveTo(centre.X, centre.Y - size);
        path.QuadTo(centre.X + waist, centre.Y - waist, centre.X + size, centre.Y);
        path.QuadTo(centre.X + waist, centre.Y + waist, centre.X, centre.Y + size);
        path.QuadTo(centre.X - waist, centre.Y + waist, centre.X - size, centre.Y);
        path.QuadTo(centre.X - waist, centre.Y - waist, centre.X, centre.Y - size);
        path.Close();
        using var star = path.Detach();
        canvas.DrawPath(star, paint);
    }

    /// <summary>A regular star with <paramref name="points"/> points.</summary>
    public static SKPath Star(SKPoint centre, float outer, float inner, int points, float rotation = -MathF.PI / 2)
    {
        var path = new SKPathBuilder();
        // Two vertices per point, alternating between the outer and inner radius. Five points give
        // ten vertices, 36 degrees apart. The default rotation puts the first one straight up,
        // since y grows downwards.
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = rotation + i * MathF.PI / points;
            var p = new SKPoint(centre.X + r * MathF.Cos(a), centre.Y + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p);
            else path.LineTo(p);
        }
        path.Close();
        return path.Detach();
    }

    /// <summary>
    /// Creates a new paint on each call, so the caller should dispose it.
    /// </summary>
    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true };

    /// <summary>
    /// Round caps extend a line by half its width beyond both ends.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width) =>
        new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// Both gradient points share the same x, so the colour changes only from top to bottom. The
    /// gradient is fixed to this rectangle's position: anything drawn above or below it gets the
    /// plain end colour.
    /// </summary>
    public static SKPaint Vertical(SKRect rect, SKColor top, SKColor bottom)
    {
        var shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Left, rect.Bottom), [top, bottom], SKShaderTileMode.Clamp);
        return new SKPaint { Shader = shader, IsAntialias = true };
    }

    /// <summary>Blends two colours; <paramref name="t"/> 0 gives <paramref name="a"/>.</summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t),
        (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
}
