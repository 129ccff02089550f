namespace Engine;

/// <summary>A texture cut into named sprites (loaded from "name.atlas.json" and its image).</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _byName;

    public SpriteAtlas(string name, Texture texture, IEnumerable<Sprite> sprites)
    {
        Name = name;
        Texture = texture;
        Sprites = sprites.ToArray();
        _byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var s in Sprites) _byName[s.Name] = s;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public IReadOnlyList<Sprite> Sprites { get; }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);
}
