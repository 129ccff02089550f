/*
 * Computes the pixels in code once, at type initialisation, so all readers share one texture.
 */
namespace Engine;

/// <summary>The default particle image: a white disc whose alpha fades smoothly from the centre to the rim.</summary>
internal static class SoftDot
{
    private const int Size = 32;

    public static Texture Texture { get; } = Create();

    private static Texture Create()
    {
        var pixels = new byte[Size * Size * 4];
        const float half = Size / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Sampling at pixel centres keeps the disc symmetric: x = 0 gives -0.96875 and x =
                // 31 gives 0.96875.
                var dx = (x + 0.5f - half) / half;
                var dy = (y + 0.5f - half) / half;
                // Corners lie about 1.37 from the centre; unclamped, their edge of -0.37 would
                // become an alpha near 0.51 below.
                var edge = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var alpha = edge * edge * (3f - 2f * edge);
                var i = (y * Size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(alpha * 255f);
            }
        }
        return new Texture("particle-dot", Size, Size, pixels);
    }
}
