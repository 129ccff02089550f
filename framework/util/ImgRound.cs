using System.Numerics;
using Engine;

namespace MapleKit;

/// <summary>
/// Draws its node's image as a disc (avatars): a triangle fan around the rectangle's centre with a radius of half
/// the rectangle's width, textured with the sprite. While enabled it draws in place of the image, which it turns off.
/// </summary>
public sealed class ImgRound : Graphic
{
    public int segements = 50;

    private Image? _image;

    protected override void OnEnable()
    {
        _image = Node.GetComponent<Image>();
        if (_image == null) return;
        _image.Enabled = false;
        RaycastTarget = _image.RaycastTarget;
    }

    protected override void OnDisable()
    {
        if (_image is { IsDestroyed: false }) _image.Enabled = true;
    }

    public override void Draw(DrawContext context)
    {
        var rect = Node.Rect;
        if (rect.Width <= 0 || rect.Height <= 0 || segements < 1) return;
        var color = _image?.Color ?? Color.White;
        color = color with { A = color.A * context.Alpha };
        var sprite = _image?.Sprite;
        var mesh = context.Mesh;
        mesh.Clear(Node.WorldMatrix);
        BuildDisc(mesh, rect, sprite?.OuterUV ?? new Vector4(0, 0, 1, 1), color, segements);
        mesh.Flush(context.Sink, sprite?.Texture, Material ?? _image?.Material);
    }

    /// <summary>
    /// One centre vertex and <paramref name="segments"/> + 1 rim vertices; texture coordinates spread the sprite's
    /// outer rectangle over the node's rectangle (v runs down the texture).
    /// </summary>
    internal static void BuildDisc(MeshBuilder mesh, Rect rect, Vector4 uv, Color color, int segments)
    {
        var centre = rect.Center;
        var radius = rect.Width / 2f;
        var uvCentre = new Vector2((uv.X + uv.Z) / 2f, (uv.Y + uv.W) / 2f);
        var uvScale = new Vector2((uv.Z - uv.X) / rect.Width, (uv.W - uv.Y) / rect.Height);

        Vector2 UvOf(Vector2 offset) => new(uvCentre.X + offset.X * uvScale.X, uvCentre.Y - offset.Y * uvScale.Y);

        var first = mesh.AddVertex(centre, uvCentre, color);
        for (var i = 0; i <= segments; i++)
        {
            var angle = i * 2f * MathF.PI / segments;
            var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            mesh.AddVertex(centre + offset, UvOf(offset), color);
        }
        for (var i = 1; i <= segments; i++) mesh.AddTriangle(first + i, first, first + i + 1);
    }
}
