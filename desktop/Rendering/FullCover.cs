using Engine;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// Whether a mesh fills a whole target: one quad of four corners of an axis-aligned rectangle that contains the
/// target, split along a diagonal into two triangles. Only such a mesh is trusted to hide what lies beneath it.
/// </summary>
internal static class FullCover
{
    public static bool Covers(ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<ushort> indices, int width, int height)
    {
        if (vertices.Length != 4 || indices.Length != 6) return false;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var v in vertices)
        {
            minX = MathF.Min(minX, v.Position.X);
            maxX = MathF.Max(maxX, v.Position.X);
            minY = MathF.Min(minY, v.Position.Y);
            maxY = MathF.Max(maxY, v.Position.Y);
        }
        if (minX > 0 || minY > 0 || maxX < width || maxY < height) return false;
        // Each vertex a distinct corner of that rectangle.
        var corners = 0;
        foreach (var v in vertices)
        {
            var p = v.Position;
            if ((p.X != minX && p.X != maxX) || (p.Y != minY && p.Y != maxY)) return false;
            corners |= 1 << ((p.X == maxX ? 1 : 0) | (p.Y == maxY ? 2 : 0));
        }
        if (corners != 0b1111) return false;
        // Two triangles, each of three distinct corners, leaving out opposite corners: together the whole rectangle.
        var firstLeftOut = LeftOut(indices[..3]);
        var secondLeftOut = LeftOut(indices[3..]);
        if (firstLeftOut < 0 || secondLeftOut < 0) return false;
        return CornerOf(vertices[firstLeftOut], minX, minY) == (CornerOf(vertices[secondLeftOut], minX, minY) ^ 0b11);
    }

    /// <summary>The one vertex of the four a triangle does not use, or -1 when it repeats a vertex or strays.</summary>
    private static int LeftOut(ReadOnlySpan<ushort> triangle)
    {
        var used = 0;
        foreach (var i in triangle)
        {
            if (i > 3 || (used & (1 << i)) != 0) return -1;
            used |= 1 << i;
        }
        return System.Numerics.BitOperations.TrailingZeroCount(~used & 0b1111);
    }

    private static int CornerOf(in UiVertex v, float minX, float minY) => (v.Position.X == minX ? 0 : 1) | (v.Position.Y == minY ? 0 : 2);
}
