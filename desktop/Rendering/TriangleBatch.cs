using System.Numerics;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// Collects indexed triangles in device pixels (y down) and draws them in as few calls as possible: a batch
/// ends when the texture or the scissor rectangle changes. Also receives FontStashSharp's glyph quads, mapped
/// through <see cref="GlyphTransform"/>, so text and meshes share one ordered stream. Blending is premultiplied.
/// Indices are 16-bit (half the upload of 32-bit ones); a batch also ends before its vertices outgrow them.
/// </summary>
internal sealed class TriangleBatch : IFontStashRenderer2, IDisposable
{
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private static readonly RasterizerState Unclipped = new() { CullMode = CullMode.None, ScissorTestEnable = false };

    private readonly BasicEffect _effect;
    private readonly Texture2D _white;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4096];
    private const int MaxBatchVertices = short.MaxValue;

    private short[] _indices = new short[6144];
    private int _vertexCount;
    private int _indexCount;
    private Texture2D? _texture;
    private XnaRectangle? _scissor;

    public TriangleBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { XnaColor.White });
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Maps glyph quad positions (FontStashSharp's text space) to device pixels.</summary>
    public Matrix4x4 GlyphTransform { get; set; } = Matrix4x4.Identity;

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Begin(int width, int height)
    {
        _effect.World = XnaMatrix.Identity;
        _effect.View = XnaMatrix.Identity;
        _effect.Projection = XnaMatrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        var device = GraphicsDevice;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.RasterizerState = Unclipped;
        _scissor = null;
        _texture = null;
        _vertexCount = _indexCount = 0;
        DrawCalls = 0;
    }

    /// <summary>Clips later triangles to a device rectangle, or stops clipping with null.</summary>
    public void SetScissor(XnaRectangle? scissor)
    {
        if (scissor == _scissor) return;
        Flush();
        _scissor = scissor;
        if (scissor is { } rect)
        {
            GraphicsDevice.RasterizerState = Scissored;
            GraphicsDevice.ScissorRectangle = rect;
        }
        else
        {
            GraphicsDevice.RasterizerState = Unclipped;
        }
    }

    /// <summary>Reserves room for a mesh with <paramref name="texture"/>; returns the index of its first vertex.</summary>
    public int Reserve(Texture2D? texture, int vertexCount, int indexCount, out Span<VertexPositionColorTexture> vertices, out Span<short> indices)
    {
        if (vertexCount > MaxBatchVertices) throw new ArgumentOutOfRangeException(nameof(vertexCount), $"A mesh has at most {MaxBatchVertices} vertices.");
        texture ??= _white;
        if (texture != _texture || _vertexCount + vertexCount > MaxBatchVertices)
        {
            Flush();
            _texture = texture;
        }
        if (_vertexCount + vertexCount > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertexCount));
        if (_indexCount + indexCount > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indexCount));
        var baseVertex = _vertexCount;
        vertices = _vertices.AsSpan(_vertexCount, vertexCount);
        indices = _indices.AsSpan(_indexCount, indexCount);
        _vertexCount += vertexCount;
        _indexCount += indexCount;
        return baseVertex;
    }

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

    public void Flush()
    {
        if (_indexCount == 0 || _texture == null) return;
        _effect.Texture = _texture;
        _effect.CurrentTechnique.Passes[0].Apply();
        GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
        DrawCalls++;
        _vertexCount = _indexCount = 0;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _white.Dispose();
    }
}
