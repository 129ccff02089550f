using System.Numerics;

namespace Engine;

/// <summary>
/// A named region of a texture. <see cref="Region"/> is in texture pixels from the top-left;
/// <see cref="Border"/> is the 9-slice border in pixels (left, bottom, right, top).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Rect region, Vector4 border = default, Vector2? pivot = null)
    {
        Name = name;
        Texture = texture;
        Region = region;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; }
    public Texture Texture { get; }
    public Rect Region { get; }
    public Vector4 Border { get; }
    public Vector2 Pivot { get; }
    public Vector2 Size => Region.Size;
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The sprite's outer texture coordinates: (u0, v0) top-left, (u1, v1) bottom-right.</summary>
    public Vector4 OuterUV => new(
        Region.X / Texture.Width,
        Region.Y / Texture.Height,
        Region.XMax / Texture.Width,
        Region.YMax / Texture.Height);

    /// <summary>A sprite covering a whole texture (pictures downloaded at run time).</summary>
    public static Sprite FromTexture(Texture texture) =>
        new(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height));
}
