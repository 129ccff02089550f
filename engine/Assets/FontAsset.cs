namespace Engine;

/// <summary>A font file (TrueType bytes). The host builds its glyph cache from <see cref="Data"/>.</summary>
public sealed class FontAsset
{
    public FontAsset(string name, byte[] data)
    {
        Name = name;
        Data = data;
    }

    public string Name { get; }
    public byte[] Data { get; }
    public object? HostHandle { get; set; }
}
