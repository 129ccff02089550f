using System.Numerics;

namespace Engine;

/// <summary>
/// Reusable vertex and index buffers for building a graphic's mesh during the draw pass. Positions are added in a
/// node's local space and mapped to the screen by <see cref="Transform"/>. The buffers grow once and are kept.
/// </summary>
public sealed class MeshBuilder
{
    private UiVertex[] _vertices = new UiVertex[64];
    private ushort[] _indices = new ushort[96];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>Local-to-screen matrix applied to every added position.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear(Matrix4x4 transform)
    {
        VertexCount = 0;
        IndexCount = 0;
        Transform = transform;
    }

    /// <summary>Adds a vertex at a local position; returns its index.</summary>
    public int AddVertex(Vector2 local, Vector2 uv, Color color)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var p = Vector2.Transform(local, Transform);
        _vertices[VertexCount] = new UiVertex(p, uv, color);
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = (ushort)a;
        _indices[IndexCount++] = (ushort)b;
        _indices[IndexCount++] = (ushort)c;
    }

    /// <summary>
    /// Adds an axis-aligned local quad with its texture rectangle. <paramref name="uvMin"/> is the coordinate at the
    /// quad's bottom-left corner, <paramref name="uvMax"/> at its top-right (v runs down the texture).
    /// Empty quads are skipped.
    /// </summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var i = AddVertex(min, uvMin, color);
        AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
        AddVertex(max, uvMax, color);
        AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>Sends the built mesh to the sink, if it holds anything.</summary>
    public void Flush(IRenderSink sink, Texture? texture, Material? material)
    {
        if (IndexCount == 0) return;
        sink.DrawMesh(texture, Vertices, Indices, material);
    }
}
