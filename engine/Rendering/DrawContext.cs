namespace Engine;

/// <summary>Passed to each drawable: the sink and the alpha inherited from enclosing canvas groups.</summary>
public sealed class DrawContext
{
    public DrawContext(IRenderSink sink)
    {
        Sink = sink;
    }

    public IRenderSink Sink { get; }

    /// <summary>Product of the alphas of the canvas groups above the node being drawn.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Scratch buffers drawables may build their meshes in; valid until the next drawable runs.</summary>
    public MeshBuilder Mesh { get; } = new();
}
