using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// One frame's triangles in draw order, kept until the frame is submitted: runs of meshes that share a texture,
/// a scissor rectangle and a blend (opaque or premultiplied alpha) form one segment, drawn with one call.
/// Keeping the frame lets the host drop what an opaque full-target quad hides (everything recorded before it),
/// count the pixels the frame fills, and find where it differs from the frame last drawn, so only those rectangles
/// are drawn again (none when nothing changed).
/// Indices are 16-bit and relative to their segment's first vertex.
/// </summary>
internal sealed class FrameList<TTexture> where TTexture : class
{
    private const int MaxSegmentVertices = short.MaxValue;

    private Buffers _current = new();
    private Buffers _previous = new();
    private TTexture? _texture;
    private XnaRectangle? _scissor;
    private bool _opaque;
    private bool _segmentOpen;
    private bool _submitted = true;
    private bool _contentChanged;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The frame's segments in draw order.</summary>
    public ReadOnlySpan<Segment> Segments => _current.Segments.AsSpan(0, _current.SegmentCount);

    public VertexPositionColorTexture[] Vertices => _current.Vertices;
    public short[] Indices => _current.Indices;

    /// <summary>Pixels the frame's triangles fill, after scissors and the target's edges (each triangle counted by its area); worked out when asked.</summary>
    public double FilledPixels
    {
        get
        {
            var buffers = _current;
            var target = new XnaRectangle(0, 0, Width, Height);
            double filled = 0;
            for (var s = 0; s < buffers.SegmentCount; s++) filled += SegmentFill(buffers, buffers.Segments[s], target);
            return filled;
        }
    }

    /// <summary>
    /// Starts a frame for a target of the given size. The last submitted frame is kept to compare against; a frame
    /// recorded but not submitted is simply recorded over.
    /// </summary>
    public void Begin(int width, int height)
    {
        if (_submitted) (_current, _previous) = (_previous, _current);
        _submitted = false;
        _current.Clear(width, height);
        Width = width;
        Height = height;
        _scissor = null;
        _segmentOpen = false;
    }

    /// <summary>Clips later triangles to a device rectangle, or stops clipping with null.</summary>
    public void SetScissor(XnaRectangle? scissor)
    {
        if (scissor == _scissor) return;
        _scissor = scissor;
        _segmentOpen = false;
    }

    /// <summary>
    /// Reserves room for a mesh; returns the index its first vertex has in the spans (indices are relative to the
    /// segment). An opaque mesh joins a blended segment of the same texture (blending it changes nothing); a blended
    /// mesh after an opaque one starts a segment of its own.
    /// </summary>
    public int Reserve(TTexture texture, bool opaque, int vertexCount, int indexCount, out Span<VertexPositionColorTexture> vertices, out Span<short> indices)
    {
        if (vertexCount > MaxSegmentVertices) throw new ArgumentOutOfRangeException(nameof(vertexCount), $"A mesh has at most {MaxSegmentVertices} vertices.");
        var buffers = _current;
        var joins = _segmentOpen && ReferenceEquals(texture, _texture) && (opaque || !_opaque)
                    && buffers.LastSegment.VertexCount + vertexCount <= MaxSegmentVertices;
        if (!joins)
        {
            _texture = texture;
            _opaque = opaque;
            _segmentOpen = true;
            buffers.AddSegment(new Segment(texture, _scissor, opaque, buffers.VertexCount, 0, buffers.IndexCount, 0));
        }
        ref var last = ref buffers.LastSegment;
        var baseVertex = last.VertexCount;
        buffers.Grow(vertexCount, indexCount);
        vertices = buffers.Vertices.AsSpan(buffers.VertexCount, vertexCount);
        indices = buffers.Indices.AsSpan(buffers.IndexCount, indexCount);
        buffers.VertexCount += vertexCount;
        buffers.IndexCount += indexCount;
        last.VertexCount += vertexCount;
        last.IndexCount += indexCount;
        return baseVertex;
    }

    /// <summary>
    /// Forgets everything recorded so far in this frame: called before a mesh that hides the whole target.
    /// </summary>
    public void DropHidden()
    {
        _current.Clear(Width, Height);
        _segmentOpen = false;
    }

    /// <summary>
    /// Pixels the frame's triangles fill inside the rectangles (which do not overlap), scissors and the target's
    /// edges: what redrawing only those rectangles costs, clearing them included.
    /// </summary>
    public double FilledPixelsWithin(IReadOnlyList<XnaRectangle> rectangles)
    {
        var buffers = _current;
        var target = new XnaRectangle(0, 0, Width, Height);
        double filled = 0;
        foreach (var rectangle in rectangles)
        {
            var within = XnaRectangle.Intersect(rectangle, target);
            filled += (double)within.Width * within.Height;
            for (var s = 0; s < buffers.SegmentCount; s++) filled += SegmentFill(buffers, buffers.Segments[s], within);
        }
        return filled;
    }

    /// <summary>Pixels a segment's triangles fill inside an area (and the segment's scissor).</summary>
    private static double SegmentFill(Buffers buffers, in Segment segment, XnaRectangle area)
    {
        var clip = segment.Scissor is { } scissor ? XnaRectangle.Intersect(scissor, area) : area;
        if (clip.Width <= 0 || clip.Height <= 0) return 0;
        double filled = 0;
        for (var n = segment.IndexStart; n + 2 < segment.IndexStart + segment.IndexCount; n += 3)
        {
            filled += TriangleFill(buffers, segment.VertexStart, n, clip);
        }
        return filled;
    }

    /// <summary>The pixels of one triangle inside a clip; a triangle cut by the clip is counted by the share of its bounding box inside it.</summary>
    private static float TriangleFill(Buffers buffers, int vertexStart, int first, XnaRectangle clip)
    {
        var v = buffers.Vertices;
        var idx = buffers.Indices;
        var a = v[vertexStart + idx[first]].Position;
        var b = v[vertexStart + idx[first + 1]].Position;
        var c = v[vertexStart + idx[first + 2]].Position;
        var area = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        if (area <= 0f) return 0f;
        var minX = MathF.Min(a.X, MathF.Min(b.X, c.X));
        var maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        var minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        var maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        var boxArea = (maxX - minX) * (maxY - minY);
        var inX = MathF.Min(maxX, clip.Right) - MathF.Max(minX, clip.Left);
        var inY = MathF.Min(maxY, clip.Bottom) - MathF.Max(minY, clip.Top);
        if (inX <= 0f || inY <= 0f || boxArea <= 0f) return 0f;
        return area * MathF.Min(1f, inX * inY / boxArea);
    }

    /// <summary>Notes that a texture's pixels changed since the last submitted frame, so no frame is taken as unchanged until one is submitted.</summary>
    public void MarkContentChanged() => _contentChanged = true;

    /// <summary>Notes that the frame was drawn: the next frame is compared against it.</summary>
    public void MarkSubmitted()
    {
        _submitted = true;
        _contentChanged = false;
    }

    /// <summary>The most rectangles a frame's damage is kept in; nearer ones are merged.</summary>
    public const int MaxDamage = 8;

    /// <summary>The most triangles added, removed or changed between two frames before the frame is drawn whole.</summary>
    public const int MaxChangedTriangles = 400;

    private readonly DamageRectangles _damage = new(MaxDamage);
    private readonly TriangleDiff _diff = new(MaxChangedTriangles);
    private bool[] _keptCurrent = Array.Empty<bool>();
    private bool[] _keptPrevious = Array.Empty<bool>();

    /// <summary>
    /// Where this frame differs from the last submitted one, in at most <see cref="MaxDamage"/> rectangles (none:
    /// the frame is unchanged): the bounds of every triangle, before and after, that is not part of the longest run
    /// of triangles both frames draw in the same order with the same texture, scissor, blend and vertices. Pixels
    /// outside the rectangles come out of those common triangles in the same order, so they keep their colour.
    /// Returns false when the frame must be drawn whole: another target size, a texture whose pixels changed, more
    /// than <see cref="MaxChangedTriangles"/> triangle edits, or damage over more than half the target.
    /// </summary>
    public bool FindDamage(List<XnaRectangle> damage)
    {
        damage.Clear();
        _damage.Clear();
        var a = _current;
        var b = _previous;
        if (_contentChanged || a.Width != b.Width || a.Height != b.Height) return false;
        a.EnsureKeys();
        b.EnsureKeys();
        if (_keptCurrent.Length < a.TriangleCount) _keptCurrent = new bool[Math.Max(a.TriangleCount, _keptCurrent.Length * 2)];
        if (_keptPrevious.Length < b.TriangleCount) _keptPrevious = new bool[Math.Max(b.TriangleCount, _keptPrevious.Length * 2)];
        var keptA = _keptCurrent.AsSpan(0, a.TriangleCount);
        var keptB = _keptPrevious.AsSpan(0, b.TriangleCount);
        if (!_diff.Run(a.Keys.AsSpan(0, a.TriangleCount), b.Keys.AsSpan(0, b.TriangleCount), keptA, keptB)) return false;
        if (!CommonRunMatches(a, keptA, b, keptB)) return false;
        AddChanged(a, keptA);
        AddChanged(b, keptB);
        var area = _damage.Area;
        // Past half the target, clearing and redrawing the rectangles costs about what the whole frame does.
        if (area * 2 > (long)a.Width * a.Height) return false;
        foreach (var rectangle in _damage.Rectangles) damage.Add(rectangle);
        return true;
    }

    /// <summary>Whether the triangles the diff kept, taken in order, really are the same in both frames (not just their keys).</summary>
    private static bool CommonRunMatches(Buffers a, ReadOnlySpan<bool> keptA, Buffers b, ReadOnlySpan<bool> keptB)
    {
        var walkA = new TriangleWalk(a);
        var walkB = new TriangleWalk(b);
        while (true)
        {
            var hasA = walkA.NextKept(keptA);
            var hasB = walkB.NextKept(keptB);
            if (hasA != hasB) return false;
            if (!hasA) return true;
            ref readonly var sa = ref a.Segments[walkA.Segment];
            ref readonly var sb = ref b.Segments[walkB.Segment];
            if (!ReferenceEquals(sa.Texture, sb.Texture) || sa.Scissor != sb.Scissor || sa.Opaque != sb.Opaque) return false;
            for (var c = 0; c < 3; c++)
            {
                if (a.Vertices[sa.VertexStart + a.Indices[walkA.Index + c]] != b.Vertices[sb.VertexStart + b.Indices[walkB.Index + c]]) return false;
            }
        }
    }

    /// <summary>Steps through a frame's triangles in draw order: the segment and first index of each.</summary>
    private struct TriangleWalk(Buffers frame)
    {
        private int _triangle = -1;
        private int _segmentEnd;
        public int Segment { get; private set; } = -1;
        public int Index { get; private set; }

        /// <summary>Moves to the next triangle marked kept; false past the last one.</summary>
        public bool NextKept(ReadOnlySpan<bool> kept)
        {
            while (++_triangle < kept.Length)
            {
                Index = Segment < 0 ? 0 : Index + 3;
                while (Segment < 0 || Index + 2 >= _segmentEnd)
                {
                    if (++Segment >= frame.SegmentCount) return false;
                    Index = frame.Segments[Segment].IndexStart;
                    _segmentEnd = Index + frame.Segments[Segment].IndexCount;
                }
                if (kept[_triangle]) return true;
            }
            return false;
        }
    }

    /// <summary>Adds the clipped bounds of each triangle of a frame that is not in the common run.</summary>
    private void AddChanged(Buffers frame, ReadOnlySpan<bool> kept)
    {
        var target = new XnaRectangle(0, 0, frame.Width, frame.Height);
        var t = 0;
        for (var n = 0; n < frame.SegmentCount; n++)
        {
            ref readonly var segment = ref frame.Segments[n];
            var clip = segment.Scissor is { } scissor ? XnaRectangle.Intersect(scissor, target) : target;
            for (var i = segment.IndexStart; i + 2 < segment.IndexStart + segment.IndexCount; i += 3, t++)
            {
                if (kept[t]) continue;
                var box = XnaRectangle.Intersect(Bounds(frame.Vertices, segment.VertexStart, frame.Indices, i), clip);
                if (box.Width > 0 && box.Height > 0) _damage.Add(box);
            }
        }
    }

    /// <summary>The device pixels a segment's vertices span (its triangles lie inside), empty for a segment without any.</summary>
    public XnaRectangle Bounds(in Segment segment)
    {
        if (segment.VertexCount == 0) return XnaRectangle.Empty;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (ref readonly var v in _current.Vertices.AsSpan(segment.VertexStart, segment.VertexCount))
        {
            minX = MathF.Min(minX, v.Position.X);
            maxX = MathF.Max(maxX, v.Position.X);
            minY = MathF.Min(minY, v.Position.Y);
            maxY = MathF.Max(maxY, v.Position.Y);
        }
        return PixelBox(minX, minY, maxX, maxY);
    }

    /// <summary>The pixels a triangle can touch: its bounding box widened to whole pixels and one more on each side.</summary>
    private static XnaRectangle Bounds(VertexPositionColorTexture[] v, int vertexStart, short[] indices, int first)
    {
        int i0 = vertexStart + indices[first], i1 = vertexStart + indices[first + 1], i2 = vertexStart + indices[first + 2];
        var minX = MathF.Min(v[i0].Position.X, MathF.Min(v[i1].Position.X, v[i2].Position.X));
        var maxX = MathF.Max(v[i0].Position.X, MathF.Max(v[i1].Position.X, v[i2].Position.X));
        var minY = MathF.Min(v[i0].Position.Y, MathF.Min(v[i1].Position.Y, v[i2].Position.Y));
        var maxY = MathF.Max(v[i0].Position.Y, MathF.Max(v[i1].Position.Y, v[i2].Position.Y));
        return PixelBox(minX, minY, maxX, maxY);
    }

    /// <summary>A box of float pixel coordinates widened to whole pixels and one more on each side; unbounded for non-finite ones.</summary>
    private static XnaRectangle PixelBox(float minX, float minY, float maxX, float maxY)
    {
        if (!float.IsFinite(minX) || !float.IsFinite(maxX) || !float.IsFinite(minY) || !float.IsFinite(maxY))
            return new XnaRectangle(-1 << 20, -1 << 20, 1 << 21, 1 << 21);
        var left = (int)MathF.Max(MathF.Floor(minX) - 1, -(1 << 20));
        var top = (int)MathF.Max(MathF.Floor(minY) - 1, -(1 << 20));
        var right = (int)MathF.Min(MathF.Ceiling(maxX) + 1, 1 << 20);
        var bottom = (int)MathF.Min(MathF.Ceiling(maxY) + 1, 1 << 20);
        return new XnaRectangle(left, top, right - left, bottom - top);
    }

    /// <summary>A run of triangles drawn with one call.</summary>
    internal record struct Segment(TTexture Texture, XnaRectangle? Scissor, bool Opaque, int VertexStart, int VertexCount, int IndexStart, int IndexCount)
    {
        public readonly bool SameAs(in Segment other) =>
            ReferenceEquals(Texture, other.Texture) && Scissor == other.Scissor && Opaque == other.Opaque
            && VertexStart == other.VertexStart && VertexCount == other.VertexCount && IndexStart == other.IndexStart && IndexCount == other.IndexCount;
    }

    /// <summary>One frame's arrays; two are kept and swapped, so steady frames allocate nothing.</summary>
    private sealed class Buffers
    {
        public VertexPositionColorTexture[] Vertices = new VertexPositionColorTexture[4096];
        public short[] Indices = new short[6144];
        public Segment[] Segments = new Segment[64];
        public int VertexCount;
        public int IndexCount;
        public int SegmentCount;
        public int Width;
        public int Height;

        public ref Segment LastSegment => ref Segments[Math.Max(0, SegmentCount - 1)];

        /// <summary>One key per triangle in draw order, made of its segment's texture, scissor and blend and its three vertices.</summary>
        public ulong[] Keys = new ulong[2048];
        public int TriangleCount;
        private bool _keyed;

        public void Clear(int width, int height)
        {
            VertexCount = IndexCount = SegmentCount = TriangleCount = 0;
            Width = width;
            Height = height;
            _keyed = false;
        }

        /// <summary>Computes the triangle keys once per frame (the frame is compared as the current one and again as the previous one).</summary>
        public void EnsureKeys()
        {
            if (_keyed) return;
            _keyed = true;
            TriangleCount = IndexCount / 3;
            if (Keys.Length < TriangleCount) Keys = new ulong[Math.Max(TriangleCount, Keys.Length * 2)];
            var t = 0;
            for (var n = 0; n < SegmentCount; n++)
            {
                ref readonly var segment = ref Segments[n];
                var scissor = segment.Scissor is { } r ? HashCode.Combine(r.X, r.Y, r.Width, r.Height) : 0;
                var segmentKey = Mix((ulong)(uint)RuntimeHelpers.GetHashCode(segment.Texture) << 32 | (uint)scissor, segment.Opaque ? 1UL : 2UL);
                for (var i = segment.IndexStart; i + 2 < segment.IndexStart + segment.IndexCount; i += 3)
                {
                    var key = segmentKey;
                    for (var c = 0; c < 3; c++)
                    {
                        var words = MemoryMarshal.Cast<VertexPositionColorTexture, ulong>(new ReadOnlySpan<VertexPositionColorTexture>(in Vertices[segment.VertexStart + Indices[i + c]]));
                        foreach (var w in words) key = Mix(key, w);
                    }
                    Keys[t++] = key;
                }
            }
        }

        private static ulong Mix(ulong key, ulong value)
        {
            key ^= value * 0x9E3779B97F4A7C15UL;
            key = (key ^ (key >> 31)) * 0xBF58476D1CE4E5B9UL;
            return key ^ (key >> 29);
        }

        public void AddSegment(Segment segment)
        {
            if (SegmentCount == Segments.Length) Array.Resize(ref Segments, Segments.Length * 2);
            Segments[SegmentCount++] = segment;
        }

        public void Grow(int vertexCount, int indexCount)
        {
            if (VertexCount + vertexCount > Vertices.Length) Array.Resize(ref Vertices, Math.Max(Vertices.Length * 2, VertexCount + vertexCount));
            if (IndexCount + indexCount > Indices.Length) Array.Resize(ref Indices, Math.Max(Indices.Length * 2, IndexCount + indexCount));
        }
    }
}
