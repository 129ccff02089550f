using System.Numerics;
using StbImageSharp;

namespace Desktop.Tests.Window;

/// <summary>A PNG screenshot of the canvas, read back for pixel checks in canvas coordinates (y up).</summary>
internal sealed class Screenshot
{
    private readonly ImageResult _image;

    private Screenshot(ImageResult image) => _image = image;

    public int Width => _image.Width;
    public int Height => _image.Height;

    public static Screenshot Read(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public (byte R, byte G, byte B) At(Vector2 canvas)
    {
        var x = Math.Clamp((int)canvas.X, 0, Width - 1);
        var y = Math.Clamp(Height - 1 - (int)canvas.Y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>How many pixels inside a canvas rectangle satisfy <paramref name="match"/>.</summary>
    public int Count(Vector2 min, Vector2 size, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = (int)min.Y; y < (int)(min.Y + size.Y); y++)
        {
            for (var x = (int)min.X; x < (int)(min.X + size.X); x++)
            {
                if (match(At(new Vector2(x + 0.5f, y + 0.5f)))) n++;
            }
        }
        return n;
    }
}
