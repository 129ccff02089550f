using System.Numerics;
using Engine;

namespace Tarn.Desktop.Gallery;

/// <summary>
/// The gallery's sprites, drawn in code into one texture: a rounded panel with a 9-slice border, a circle, a
/// star and a plain square, 4 pixels apart so filtering never bleeds one into another. White so that tints show their colour; edges antialiased by 4 x 4 supersampling.
/// </summary>
internal sealed class GallerySprites
{
    private const int Size = 256;
    private const int PanelBorder = 18;

    public GallerySprites()
    {
        var pixels = new byte[Size * Size * 4];
        Paint(pixels, 0, 0, 64, 64, RoundedPanel);
        Paint(pixels, 68, 0, 64, 64, Circle);
        Paint(pixels, 136, 0, 64, 64, Star);
        Paint(pixels, 204, 0, 16, 16, (_, _) => (1f, 1f));
        Texture = new Texture("gallery-sprites", Size, Size, pixels);
        Panel = new Sprite("panel", Texture, new Rect(0, 0, 64, 64), new Vector4(PanelBorder));
        CircleSprite = new Sprite("circle", Texture, new Rect(68, 0, 64, 64));
        StarSprite = new Sprite("star", Texture, new Rect(136, 0, 64, 64));
        Square = new Sprite("square", Texture, new Rect(206, 2, 12, 12));
    }

    public Texture Texture { get; }

    /// <summary>The sprite for a "Gallery:name" reference of skeleton or particle data; null for other references.</summary>
    public Sprite? Find(string reference) => reference switch
    {
        GallerySkeleton.SpritePrefix + "panel" => Panel,
        GallerySkeleton.SpritePrefix + "circle" => CircleSprite,
        GallerySkeleton.SpritePrefix + "star" => StarSprite,
        GallerySkeleton.SpritePrefix + "square" => Square,
        _ => null,
    };
    public Sprite Panel { get; }
    public Sprite CircleSprite { get; }
    public Sprite StarSprite { get; }
    public Sprite Square { get; }

    /// <summary>Shade function: for a point in the cell (0..w, 0..h), coverage and brightness.</summary>
    private delegate (float Coverage, float Brightness) Shade(float x, float y);

    private static void Paint(byte[] pixels, int left, int top, int w, int h, Shade shade)
    {
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                float coverage = 0, light = 0;
                for (var sy = 0; sy < 4; sy++)
                {
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var (c, b) = shade(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f);
                        coverage += c;
                        light += c * b;
                    }
                }
                var i = ((top + y) * Size + left + x) * 4;
                var brightness = coverage > 0 ? light / coverage : 1f;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = (byte)(brightness * 255);
                pixels[i + 3] = (byte)(coverage / 16f * 255);
            }
        }
    }

    /// <summary>A 64 x 64 rounded rectangle with a soft grey rim, so a sliced panel shows its border.</summary>
    private static (float, float) RoundedPanel(float x, float y)
    {
        const float radius = 14f, rim = 4f;
        var d = RoundedBoxDistance(new Vector2(x - 32, y - 32), new Vector2(31, 31), radius);
        if (d > 0) return (0, 1);
        return (1, d > -rim ? 0.72f : 1f);
    }

    private static float RoundedBoxDistance(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static (float, float) Circle(float x, float y) =>
        (new Vector2(x - 32, y - 32).Length() <= 30 ? 1 : 0, 1);

    private static (float, float) Star(float x, float y)
    {
        var p = new Vector2(x - 32, 32 - y - 2);
        var inside = false;
        var points = StarPoints;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            if ((points[i].Y > p.Y) != (points[j].Y > p.Y)
                && p.X < (points[j].X - points[i].X) * (p.Y - points[i].Y) / (points[j].Y - points[i].Y) + points[i].X)
                inside = !inside;
        }
        return (inside ? 1 : 0, 1);
    }

    private static readonly Vector2[] StarPoints = Enumerable.Range(0, 10).Select(i =>
    {
        var angle = MathF.PI / 2 + i * MathF.PI / 5;
        var r = i % 2 == 0 ? 30f : 12f;
        return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }).ToArray();
}
