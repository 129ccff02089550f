using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a sprite (or, without one, a plain quad in its colour) over the node's rectangle: stretched, nine-sliced
/// or partly filled.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>
    /// Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial360: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int FillOrigin { get; set; }

    /// <summary>Direction of a radial fill.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The filled fraction, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Keeps the sprite's width-to-height ratio inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Resizes the node to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        Node.AnchorMax = Node.AnchorMin;
        Node.SizeDelta = Sprite.Size;
    }

    public override void Draw(DrawContext context)
    {
        var rect = Node.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var mesh = context.Mesh;
        mesh.Clear(Node.WorldMatrix);
        ImageMesh.Build(this, rect, DrawColor(context), mesh);
        mesh.Flush(context.Sink, Sprite?.Texture, Material);
    }
}
