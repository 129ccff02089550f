using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// Where a frame changed, kept in a few rectangles that never overlap: a box joins a rectangle it overlaps, else takes
/// one of its own while there is room, else grows the rectangle it grows least; a grown rectangle takes in the others
/// it comes to overlap.
/// </summary>
internal sealed class DamageRectangles(int capacity)
{
    private readonly XnaRectangle[] _rectangles = new XnaRectangle[capacity];

    public int Count { get; private set; }

    public ReadOnlySpan<XnaRectangle> Rectangles => _rectangles.AsSpan(0, Count);

    /// <summary>The pixels the rectangles cover.</summary>
    public long Area
    {
        get
        {
            long area = 0;
            foreach (var r in Rectangles) area += (long)r.Width * r.Height;
            return area;
        }
    }

    public void Clear() => Count = 0;

    /// <summary>Adds a damaged box: into a rectangle it overlaps, else a new one, else the one it grows least.</summary>
    public void Add(XnaRectangle box)
    {
        var best = -1;
        long bestGrowth = long.MaxValue;
        for (var n = 0; n < Count; n++)
        {
            var r = _rectangles[n];
            if (r.Intersects(box) || r.Contains(box))
            {
                best = n;
                bestGrowth = 0;
                break;
            }
            var union = XnaRectangle.Union(r, box);
            var growth = (long)union.Width * union.Height - (long)r.Width * r.Height;
            if (growth < bestGrowth)
            {
                best = n;
                bestGrowth = growth;
            }
        }
        if (bestGrowth != 0 && Count < _rectangles.Length)
        {
            _rectangles[Count++] = box;
            return;
        }
        _rectangles[best] = XnaRectangle.Union(_rectangles[best], box);
        // A grown rectangle may now overlap others: fold them in, so the rectangles never overlap.
        for (var n = Count - 1; n >= 0; n--)
        {
            if (n == best || !_rectangles[n].Intersects(_rectangles[best])) continue;
            _rectangles[best] = XnaRectangle.Union(_rectangles[best], _rectangles[n]);
            _rectangles[n] = _rectangles[--Count];
            if (best == Count) best = n;
            n = Count;
        }
    }
}
