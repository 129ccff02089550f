namespace Engine;

/// <summary>
/// A decoded image: RGBA pixels, rows from the top. The desktop host uploads it on first draw and keeps
/// its GPU texture in <see cref="HostHandle"/>.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel data must be width x height x 4 bytes.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Bumped when <see cref="Pixels"/> change, so the host re-uploads.</summary>
    public int Version { get; private set; }

    public object? HostHandle { get; set; }

    public void MarkChanged() => Version++;

    /// <summary>A 1 x 1 white texture for untextured quads.</summary>
    public static Texture White { get; } = new("white", 1, 1, new byte[] { 255, 255, 255, 255 });
}
