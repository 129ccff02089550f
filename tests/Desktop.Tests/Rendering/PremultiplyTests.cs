/*
 * Checks GpuTextureCache.Premultiply against a plain integer calculation, for colour and for grey
 * output. The method writes into the target array and returns whether every pixel was opaque, so
 * the tests check both results.
 */
using Tarn.Desktop.Rendering;

namespace Desktop.Tests;

public sealed class PremultiplyTests
{
    /// <summary>Every colour value at every alpha, one pixel each; the other channels carry other values.</summary>
    private static byte[] AllPairs()
    {
        var pixels = new byte[256 * 256 * 4];
        for (var a = 0; a < 256; a++)
        {
            for (var c = 0; c < 256; c++)
            {
                var i = (a * 256 + c) * 4;
                pixels[i] = (byte)c;
                pixels[i + 1] = (byte)(255 - c);
                // The cast keeps the low byte: c = 40 gives 280, stored as 24. Channels that
                // differ expose swapped ones.
                pixels[i + 2] = (byte)(c * 7);
                pixels[i + 3] = (byte)a;
            }
        }
        return pixels;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Matches_the_rounded_product_for_every_colour_and_alpha(bool grey)
    {
        var source = AllPairs();
        var target = new byte[source.Length];
        Assert.False(GpuTextureCache.Premultiply(source, target, grey));
        for (var i = 0; i < source.Length; i += 4)
        {
            int r = source[i], g = source[i + 1], b = source[i + 2], a = source[i + 3];
            // Grey is rounded before alpha is applied: 100, 155, 188 gives 142817 / 1000 = 142,
            // and at alpha 128 that becomes (18176 + 127) / 255 = 71.
            if (grey) r = g = b = (r * 299 + g * 587 + b * 114 + 500) / 1000;
            byte[] expected = [(byte)((r * a + 127) / 255), (byte)((g * a + 127) / 255), (byte)((b * a + 127) / 255), (byte)a];
            Assert.True(expected.AsSpan().SequenceEqual(target.AsSpan(i, 4)), $"pixel {i / 4}: {string.Join(",", target.AsSpan(i, 4).ToArray())}, expected {string.Join(",", expected)}");
        }
    }

    [Fact]
    public void Tells_a_wholly_opaque_texture()
    {
        byte[] opaque = [10, 20, 30, 255, 40, 50, 60, 255];
        var target = new byte[opaque.Length];
        Assert.True(GpuTextureCache.Premultiply(opaque, target, grey: false));
        Assert.Equal(opaque, target);
        // Byte 7 is the second pixel's alpha; one value below 255 is enough to turn the answer.
        opaque[7] = 254;
        Assert.False(GpuTextureCache.Premultiply(opaque, target, grey: false));
    }
}
