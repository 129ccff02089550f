namespace Engine;

public enum MaterialKind
{
    Default,
    /// <summary>Draws the image in greyscale (locked or disabled looks).</summary>
    Grey,
}

/// <summary>How a graphic is shaded. The engine knows a small fixed set of looks.</summary>
public sealed class Material
{
    public Material(string name, MaterialKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }
    public MaterialKind Kind { get; }

    public static Material Grey { get; } = new("ImageGrey", MaterialKind.Grey);
}
