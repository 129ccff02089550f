using System.Numerics;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// Collects a frame's indexed triangles in device pixels (y down) and draws them, in order, in as few calls as
/// possible: a call ends when the texture, the scissor rectangle or the blend changes. Also receives FontStashSharp's
/// glyph quads, mapped through <see cref="GlyphTransform"/>, so text and meshes share one ordered stream. Blending
/// is premultiplied; meshes known to be opaque are drawn without blending (the same pixels, without reading the
/// target). The frame is kept until <see cref="Submit()"/>, so what an opaque full-target quad hides is dropped, the
/// filled pixels are counted and only the rectangles where it differs from the last one drawn are drawn again.
/// </summary>
internal sealed class TriangleBatch : IFontStashRenderer2, IDisposable
{
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private static readonly RasterizerState Unclipped = new() { CullMode = CullMode.None, ScissorTestEnable = false };

    private readonly BasicEffect _effect;
    private readonly Texture2D _white;
    private readonly FrameList<Texture2D> _frame = new();

    public TriangleBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { XnaColor.White });
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>
    /// Draws a throw-away frame into a small target of its own, one draw of each kind the scene uses (opaque,
    /// blended, scissored): the driver prepares each kind on its first draw, which a software rasteriser takes tens
    /// of milliseconds for, so doing it ahead (while the engine loads) keeps it off the first real frame.
    /// </summary>
    public void WarmUp()
    {
        const int Size = 4;
        var device = GraphicsDevice;
        using var target = new RenderTarget2D(device, Size, Size, false, SurfaceFormat.Color, DepthFormat.None);
        device.SetRenderTarget(target);
        Begin(Size, Size);
        AddWarmUpQuad(opaque: true);
        AddWarmUpQuad(opaque: false);
        SetScissor(new XnaRectangle(0, 0, Size / 2, Size / 2));
        AddWarmUpQuad(opaque: false);
        SetScissor(null);
        Submit();
        device.SetRenderTarget(null);
    }

    private void AddWarmUpQuad(bool opaque)
    {
        var b = Reserve(null, 4, 6, out var v, out var i, opaque);
        v[0] = new VertexPositionColorTexture(new XnaVector3(0, 0, 0), XnaColor.White, default);
        v[1] = new VertexPositionColorTexture(new XnaVector3(4, 0, 0), XnaColor.White, default);
        v[2] = new VertexPositionColorTexture(new XnaVector3(0, 4, 0), XnaColor.White, default);
        v[3] = new VertexPositionColorTexture(new XnaVector3(4, 4, 0), XnaColor.White, default);
        i[0] = (short)b; i[1] = (short)(b + 1); i[2] = (short)(b + 2);
        i[3] = (short)(b + 1); i[4] = (short)(b + 3); i[5] = (short)(b + 2);
    }

    /// <summary>Maps glyph quad positions (FontStashSharp's text space) to device pixels.</summary>
    public Matrix4x4 GlyphTransform { get; set; } = Matrix4x4.Identity;

    /// <summary>Draw calls issued by the last <see cref="Submit"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Pixels the frame fills (what is hidden by a full-target opaque quad not counted).</summary>
    public double FilledPixels => _frame.FilledPixels;

    public void Begin(int width, int height) => _frame.Begin(width, height);

    /// <summary>Clips later triangles to a device rectangle, or stops clipping with null.</summary>
    public void SetScissor(XnaRectangle? scissor) => _frame.SetScissor(scissor);

    /// <summary>Notes that a texture's pixels changed, so the next frame is drawn even if its triangles are the same.</summary>
    public void MarkContentChanged() => _frame.MarkContentChanged();

    /// <summary>Drops everything recorded so far in the frame: the next mesh hides the whole target.</summary>
    public void DropHidden() => _frame.DropHidden();

    /// <summary>
    /// Reserves room for a blended mesh with <paramref name="texture"/>, or an <paramref name="opaque"/> one; returns
    /// the number to add to the mesh's own indices.
    /// </summary>
    public int Reserve(Texture2D? texture, int vertexCount, int indexCount, out Span<VertexPositionColorTexture> vertices, out Span<short> indices, bool opaque = false) =>
        _frame.Reserve(texture ?? _white, opaque, vertexCount, indexCount, out vertices, out indices);

    /// <summary>Pixels redrawing only <paramref name="damage"/> fills, clearing included.</summary>
    public double FilledPixelsWithin(IReadOnlyList<XnaRectangle> damage) => _frame.FilledPixelsWithin(damage);


    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        var b = Reserve(texture, 4, 6, out var v, out var i);
        v[0] = Transformed(topLeft);
        v[1] = Transformed(topRight);
        v[2] = Transformed(bottomLeft);
        v[3] = Transformed(bottomRight);
        i[0] = (short)b; i[1] = (short)(b + 1); i[2] = (short)(b + 2);
        i[3] = (short)(b + 1); i[4] = (short)(b + 3); i[5] = (short)(b + 2);
    }

    private VertexPositionColorTexture Transformed(in VertexPositionColorTexture v)
    {
        var p = Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), GlyphTransform);
        return new VertexPositionColorTexture(new XnaVector3(p.X, p.Y, 0), v.Color, v.TextureCoordinate);
    }

    /// <summary>Draws the whole recorded frame into the current render target (cleared by the caller), one call per segment.</summary>
    public void Submit()
    {
        BeginSubmit();
        DrawSegments(null);
        EndSubmit();
    }

    /// <summary>
    /// Redraws only the <paramref name="damage"/> rectangles of a target that holds the last submitted frame: each
    /// is cleared to black and every segment is drawn clipped to it, so its pixels come out as a whole frame's would.
    /// </summary>
    public void Submit(IReadOnlyList<XnaRectangle> damage)
    {
        BeginSubmit();
        var segments = _frame.Segments;
        if (_segmentBounds.Length < segments.Length) _segmentBounds = new XnaRectangle[Math.Max(segments.Length, _segmentBounds.Length * 2)];
        for (var n = 0; n < segments.Length; n++) _segmentBounds[n] = _frame.Bounds(segments[n]);
        foreach (var rect in damage)
        {
            ClearRect(rect);
            DrawSegments(rect);
        }
        EndSubmit();
    }

    /// <summary>Each segment's extent in the frame being redrawn in part: a segment outside a rectangle is not drawn into it.</summary>
    private XnaRectangle[] _segmentBounds = [];

    /// <summary>Where this frame differs from the last submitted one; false when it must be drawn whole.</summary>
    public bool FindDamage(List<XnaRectangle> damage) => _frame.FindDamage(damage);

    private void BeginSubmit()
    {
        var device = GraphicsDevice;
        _effect.World = XnaMatrix.Identity;
        _effect.View = XnaMatrix.Identity;
        _effect.Projection = XnaMatrix.CreateOrthographicOffCenter(0, _frame.Width, _frame.Height, 0, 0, 1);
        device.DepthStencilState = DepthStencilState.None;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        DrawCalls = 0;
        _blend = null;
        _scissor = null;
        device.RasterizerState = Unclipped;
    }

    private void EndSubmit()
    {
        GraphicsDevice.RasterizerState = Unclipped;
        GraphicsDevice.BlendState = BlendState.AlphaBlend;
        _frame.MarkSubmitted();
    }

    private BlendState? _blend;
    private XnaRectangle? _scissor;
    private readonly VertexPositionColorTexture[] _clearQuad = new VertexPositionColorTexture[4];
    private static readonly short[] ClearQuadIndices = [0, 1, 2, 1, 3, 2];

    private void ClearRect(XnaRectangle rect)
    {
        _clearQuad[0] = new VertexPositionColorTexture(new XnaVector3(rect.Left, rect.Top, 0), XnaColor.Black, default);
        _clearQuad[1] = new VertexPositionColorTexture(new XnaVector3(rect.Right, rect.Top, 0), XnaColor.Black, default);
        _clearQuad[2] = new VertexPositionColorTexture(new XnaVector3(rect.Left, rect.Bottom, 0), XnaColor.Black, default);
        _clearQuad[3] = new VertexPositionColorTexture(new XnaVector3(rect.Right, rect.Bottom, 0), XnaColor.Black, default);
        Use(BlendState.Opaque, rect);
        _effect.Texture = _white;
        _effect.CurrentTechnique.Passes[0].Apply();
        GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _clearQuad, 0, 4, ClearQuadIndices, 0, 2);
        DrawCalls++;
    }

    private void DrawSegments(XnaRectangle? within)
    {
        var vertices = _frame.Vertices;
        var indices = _frame.Indices;
        var segments = _frame.Segments;
        for (var n = 0; n < segments.Length; n++)
        {
            ref readonly var segment = ref segments[n];
            if (segment.IndexCount == 0) continue;
            var scissor = segment.Scissor;
            if (within is { } limit)
            {
                if (!_segmentBounds[n].Intersects(limit)) continue;
                scissor = scissor is { } own ? XnaRectangle.Intersect(own, limit) : limit;
                if (scissor.Value.Width <= 0 || scissor.Value.Height <= 0) continue;
            }
            Use(segment.Opaque ? BlendState.Opaque : BlendState.AlphaBlend, scissor);
            _effect.Texture = segment.Texture;
            _effect.CurrentTechnique.Passes[0].Apply();
            GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, segment.VertexStart, segment.VertexCount,
                indices, segment.IndexStart, segment.IndexCount / 3);
            DrawCalls++;
        }
    }

    private void Use(BlendState blend, XnaRectangle? scissor)
    {
        var device = GraphicsDevice;
        if (blend != _blend) device.BlendState = _blend = blend;
        if (scissor == _scissor) return;
        _scissor = scissor;
        if (scissor is { } rect)
        {
            device.RasterizerState = Scissored;
            device.ScissorRectangle = rect;
        }
        else
        {
            device.RasterizerState = Unclipped;
        }
    }

    public void Dispose()
    {
        _effect.Dispose();
        _white.Dispose();
    }
}
