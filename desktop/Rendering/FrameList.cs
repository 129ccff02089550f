using Microsoft.Xna.Framework.Graphics;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// One frame's triangles in draw order, kept until the frame is submitted: runs of meshes that share a texture,
/// a scissor rectangle and a blend (opaque or premultiplied alpha) form one segment, drawn with one call.
/// Keeping the frame lets the host drop what an opaque full-target quad hides (everything recorded before it),
/// count the pixels the frame fills, and tell a frame identical to the one before it, which need not be drawn.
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

    /// <summary>Pixels the frame's triangles fill, after scissors and the target's edges (each triangle counted by its area).</summary>
    public double FilledPixels { get; private set; }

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
        FilledPixels = 0;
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
        FilledPixels = 0;
    }

    /// <summary>Adds the pixels of the triangles just reserved (<paramref name="indexCount"/> indices ending the frame).</summary>
    public void CountFill(int indexCount)
    {
        var buffers = _current;
        var segment = buffers.LastSegment;
        var clip = _scissor ?? new XnaRectangle(0, 0, Width, Height);
        clip = XnaRectangle.Intersect(clip, new XnaRectangle(0, 0, Width, Height));
        if (clip.Width <= 0 || clip.Height <= 0) return;
        var v = buffers.Vertices;
        var idx = buffers.Indices;
        for (var n = buffers.IndexCount - indexCount; n + 2 < buffers.IndexCount; n += 3)
        {
            var a = v[segment.VertexStart + idx[n]].Position;
            var b = v[segment.VertexStart + idx[n + 1]].Position;
            var c = v[segment.VertexStart + idx[n + 2]].Position;
            var area = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
            if (area <= 0f) continue;
            var minX = MathF.Min(a.X, MathF.Min(b.X, c.X));
            var maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            var minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
            var maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            var boxArea = (maxX - minX) * (maxY - minY);
            var inX = MathF.Min(maxX, clip.Right) - MathF.Max(minX, clip.Left);
            var inY = MathF.Min(maxY, clip.Bottom) - MathF.Max(minY, clip.Top);
            if (inX <= 0f || inY <= 0f) continue;
            // A triangle cut by the clip is counted by the share of its bounding box inside it.
            FilledPixels += boxArea <= 0f ? 0f : area * MathF.Min(1f, inX * inY / boxArea);
        }
    }

    /// <summary>Notes that a texture's pixels changed since the last submitted frame, so no frame is taken as unchanged until one is submitted.</summary>
    public void MarkContentChanged() => _contentChanged = true;

    /// <summary>Notes that the frame was drawn: the next frame is compared against it.</summary>
    public void MarkSubmitted()
    {
        _submitted = true;
        _contentChanged = false;
    }

    /// <summary>
    /// Whether this frame is the same, triangle for triangle and texture for texture, as the last submitted one
    /// (same size too), with no texture's pixels changed since.
    /// </summary>
    public bool SameAsPrevious()
    {
        if (_contentChanged) return false;
        var a = _current;
        var b = _previous;
        if (a.Width != b.Width || a.Height != b.Height || a.SegmentCount != b.SegmentCount) return false;
        if (a.VertexCount != b.VertexCount || a.IndexCount != b.IndexCount) return false;
        for (var n = 0; n < a.SegmentCount; n++)
        {
            if (!a.Segments[n].SameAs(b.Segments[n])) return false;
        }
        return a.Vertices.AsSpan(0, a.VertexCount).SequenceEqual(b.Vertices.AsSpan(0, b.VertexCount))
               && a.Indices.AsSpan(0, a.IndexCount).SequenceEqual(b.Indices.AsSpan(0, b.IndexCount));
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

        public void Clear(int width, int height)
        {
            VertexCount = IndexCount = SegmentCount = 0;
            Width = width;
            Height = height;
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
