/*
 * Adds boxes to a DamageRectangles of a given capacity and compares the rectangles it keeps, their
 * area and the count after clearing.
 */
using Tarn.Desktop.Rendering;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Desktop.Tests;

public sealed class DamageRectanglesTests
{
    public static TheoryData<string, int, (int X, int Y, int W, int H)[], (int X, int Y, int W, int H)[]> Cases => new()
    {
        { "apart, with room: one rectangle each", 4, [(0, 0, 10, 10), (50, 50, 10, 10)], [(0, 0, 10, 10), (50, 50, 10, 10)] },
        { "overlapping: joined", 4, [(0, 0, 10, 10), (5, 5, 10, 10)], [(0, 0, 15, 15)] },
        { "no room: the nearest grows", 2, [(0, 0, 10, 10), (100, 100, 10, 10), (0, 20, 10, 10)], [(0, 0, 10, 30), (100, 100, 10, 10)] },
        { "a grown rectangle takes in the one it comes to overlap", 4, [(0, 0, 10, 10), (20, 0, 10, 10), (5, 0, 20, 5)], [(0, 0, 30, 10)] },
    };

    /// <summary>
    /// In the last case the third box joins the first to (0, 0, 25, 10), which now overlaps the one
    /// at x 20, so all three end as (0, 0, 30, 10).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Keeps_boxes_in_few_rectangles_that_never_overlap(string boxes, int capacity, (int X, int Y, int W, int H)[] added, (int X, int Y, int W, int H)[] expected)
    {
        var damage = new DamageRectangles(capacity);
        foreach (var (x, y, w, h) in added) damage.Add(new XnaRectangle(x, y, w, h));
        // Both sides are sorted, so the order of the kept rectangles does not matter.
        var kept = damage.Rectangles.ToArray().Select(r => (r.X, r.Y, r.Width, r.Height)).Order().ToArray();
        Assert.True(expected.Order().SequenceEqual(kept), $"{boxes}: {string.Join(" ", kept)}");
        // A plain sum equals the covered area only because the rectangles do not overlap.
        Assert.Equal(kept.Sum(r => (long)r.Width * r.Height), damage.Area);
        damage.Clear();
        Assert.Equal(0, damage.Count);
    }
}
