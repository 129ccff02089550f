/*
 * Turns an image's settings into quads or triangles in the node's local space, adding them to the
 * caller's mesh builder. Build picks the shape: nine quads for a bordered sliced sprite, a cropped
 * quad or a radial fan for a filled image, one quad otherwise. Except for the nine slices, texture
 * coordinates come from UvAt, which measures a point against the full rectangle, so a partial fill
 * crops the sprite instead of squeezing it. The rectangle needs positive width and height because
 * its sides are divisors; Image.Draw returns early when either is not.
 */
using System.Numerics;

namespace Engine;

/// <summary>Builds the local-space geometry of an <see cref="Image"/> for each image type.</summary>
internal static class ImageMesh
{
    public static void Build(Image image, Rect rect, Color color, MeshBuilder mesh)
    {
        var sprite = image.Sprite;
        var uv = sprite?.OuterUV ?? new Vector4(0, 0, 1, 1);
        switch (image.Type)
        {
            // A sliced image with no sprite or no border fails this guard and lands in the default
            // case, drawn as one stretched quad that also honours PreserveAspect.
            case ImageType.Sliced when sprite is { HasBorder: true }:
                Sliced(rect, sprite, uv, image.FillCenter, color, mesh);
                break;
            case ImageType.Filled:
                rect = Fit(image, rect);
                Filled(image, rect, uv, color, mesh);
                break;
            default:
                rect = Fit(image, rect);
                mesh.AddQuad(rect.Min, rect.Max, UvAt(rect, uv, rect.Min), UvAt(rect, uv, rect.Max), color);
                break;
        }
    }

    /// <summary>The texture coordinate of a local point, with the sprite's outer rectangle spread over <paramref name="rect"/>.</summary>
    private static Vector2 UvAt(Rect rect, Vector4 uv, Vector2 p)
    {
        var tx = (p.X - rect.X) / rect.Width;
        var ty = (p.Y - rect.Y) / rect.Height;
        // V runs against Y: the bottom edge takes uv.W and the top edge uv.Y. With uv (0, 0, 1,
        // 1), a point a quarter of the way up gets V = 1 - 0.25 = 0.75.
        return new Vector2(uv.X + (uv.Z - uv.X) * tx, uv.W + (uv.Y - uv.W) * ty);
    }

    private static Rect Fit(Image image, Rect rect)
    {
        var sprite = image.Sprite;
        if (!image.PreserveAspect || sprite == null || sprite.Size.X <= 0 || sprite.Size.Y <= 0) return rect;
        var pivot = image.Node.Pivot;
        var spriteRatio = sprite.Size.X / sprite.Size.Y;
        var rectRatio = rect.Width / rect.Height;
        // A sprite relatively wider than the rectangle keeps the full width and loses height;
        // otherwise the reverse. A 200x100 sprite in a 100x100 rectangle becomes 100x50, and a
        // pivot Y of 0.5 puts half of the spare 50 below it.
        if (spriteRatio > rectRatio)
        {
            var h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        var w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    private static void Sliced(Rect rect, Sprite sprite, Vector4 uv, bool fillCenter, Color color, MeshBuilder mesh)
    {
        // Border: left, bottom, right, top in sprite pixels; shrunk together when the rectangle is too small.
        var b = sprite.Border;
        // Left and right borders of 30 each in a width of 40 give 40 / 60, so each is drawn 20
        // wide and the middle column has no width. Without this the columns would overlap.
        var sx = b.X + b.Z > rect.Width ? rect.Width / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > rect.Height ? rect.Height / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { rect.X, rect.X + b.X * sx, rect.XMax - b.Z * sx, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + b.Y * sy, rect.YMax - b.W * sy, rect.YMax };
        var tw = sprite.Texture.Width;
        var th = sprite.Texture.Height;
        // Uses the unshrunk border, so a squeezed corner still shows its whole artwork. Dividing
        // by the texture's size, not the sprite's, turns border pixels into texture coordinates.
        Span<float> us = stackalloc float[] { uv.X, uv.X + b.X / tw, uv.Z - b.Z / tw, uv.Z };
        Span<float> vs = stackalloc float[] { uv.W, uv.W - b.Y / th, uv.Y + b.W / th, uv.Y };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter) continue;
                mesh.AddQuad(
                    new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]),
                    new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]),
                    color);
            }
        }
    }

    private static void Filled(Image image, Rect rect, Vector4 uv, Color color, MeshBuilder mesh)
    {
        var amount = image.FillAmount;
        if (amount <= 0f) return;
        var min = rect.Min;
        var max = rect.Max;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                // Origin 1 keeps the right edge fixed, and other values keep the left. At amount
                // 0.25, a 200 wide rectangle keeps a strip of 50.
                if (image.FillOrigin == 1) min.X = max.X - rect.Width * amount;
                else max.X = min.X + rect.Width * amount;
                break;
            case FillMethod.Vertical:
                if (image.FillOrigin == 1) min.Y = max.Y - rect.Height * amount;
                else max.Y = min.Y + rect.Height * amount;
                break;
            // A full radial fill skips this case and is drawn as the plain quad below.
            case FillMethod.Radial360 when amount < 1f:
                Radial(rect, uv, image.FillOrigin, image.FillClockwise, amount, color, mesh);
                return;
        }
        mesh.AddQuad(min, max, UvAt(rect, uv, min), UvAt(rect, uv, max), color);
    }

    /// <summary>
    /// A fan from the centre over the part of the rectangle swept by the fill. Angles are taken in the
    /// rectangle's normalised square, so a quarter fill always covers one quarter of the area.
    /// </summary>
    private static void Radial(Rect rect, Vector4 uv, int origin, bool clockwise, float amount, Color color, MeshBuilder mesh)
    {
        // The mask wraps the origin into 0..3, so 4 acts as 0 and -1 as 3.
        var start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        var dir = clockwise ? -1f : 1f;
        var sweep = amount * MathF.Tau;

        // Corners strictly inside the sweep, in sweep order.
        Span<float> cornerDelta = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        var count = 0;
        for (var k = 0; k < 4; k++)
        {
            var angle = MathF.PI / 4 + k * MathF.PI / 2;
            var delta = (angle - start) * dir;
            // Wraps the distance from the start into one turn. From the bottom going clockwise,
            // the lower-left corner (k = 2) gives -7π/4, which becomes π/4.
            delta -= MathF.Floor(delta / MathF.Tau) * MathF.Tau;
            // A corner lying exactly on either end of the sweep is left out, since the start or
            // last point already covers it.
            if (delta <= 0f || delta >= sweep) continue;
            var at = count++;
            // Insertion sort by distance, because k runs counter-clockwise from the upper right
            // whatever the start and direction. A clockwise half fill from the bottom ends with
            // order 2, 1.
            while (at > 0 && cornerDelta[at - 1] > delta)
            {
                cornerDelta[at] = cornerDelta[at - 1];
                order[at] = order[at - 1];
                at--;
            }
            cornerDelta[at] = delta;
            order[at] = k;
        }

        var center = rect.Center;
        var half = rect.Size * 0.5f;
        var c = mesh.AddVertex(center, UvAt(rect, uv, center), color);
        // The fan must bend at each corner it passes, or a triangle would cut straight across it.
        // A clockwise quarter from the bottom visits (0, -1), (-1, -1) and (-1, 0), giving two
        // triangles.
        var prev = AddEdgePoint(rect, uv, center, half, Square(start), color, mesh);
        for (var i = 0; i < count; i++)
        {
            var angle = MathF.PI / 4 + order[i] * MathF.PI / 2;
            var corner = new Vector2(MathF.Sign(MathF.Cos(angle)), MathF.Sign(MathF.Sin(angle)));
            var next = AddEdgePoint(rect, uv, center, half, corner, color, mesh);
            mesh.AddTriangle(c, prev, next);
            prev = next;
        }
        var last = AddEdgePoint(rect, uv, center, half, Square(start + dir * sweep), color, mesh);
        mesh.AddTriangle(c, prev, last);
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> meets the normalised square [-1, 1]².</summary>
    private static Vector2 Square(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // Dividing by the larger part pushes the point out to the square's edge: 30 degrees gives
        // (0.866, 0.5), then (1, 0.577). Sine and cosine are not zero together, so the divisor
        // stays positive.
        return d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
    }

    private static int AddEdgePoint(Rect rect, Vector4 uv, Vector2 center, Vector2 half, Vector2 normalised, Color color, MeshBuilder mesh)
    {
        // Scaling by the half size stretches the square onto the rectangle, so the angles swept on
        // screen are not even unless it is square.
        var p = center + normalised * half;
        return mesh.AddVertex(p, UvAt(rect, uv, p), color);
    }
}
