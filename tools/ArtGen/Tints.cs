using SkiaSharp;

namespace ArtGen;

/// <summary>Colour filters that recolour an icon into a variant (a golden dragon, a white tiger, an ice ogre).</summary>
public static class Tints
{
    /// <summary>Maps brightness onto a ramp from <paramref name="dark"/> (black) to <paramref name="light"/> (white).</summary>
    public static SKColorFilter Duotone(SKColor dark, SKColor light, float contrast = 1f)
    {
        var row = new float[20];
        var ramp = new[] { (dark.Red, light.Red), (dark.Green, light.Green), (dark.Blue, light.Blue) };
        for (var i = 0; i < 3; i++)
        {
            var (d, l) = ramp[i];
            var span = (l - d) / 255f * contrast;
            row[i * 5 + 0] = 0.2126f * span;
            row[i * 5 + 1] = 0.7152f * span;
            row[i * 5 + 2] = 0.0722f * span;
            row[i * 5 + 4] = d / 255f - (contrast - 1f) * (l - d) / 255f / 2f;
        }
        row[18] = 1f;
        return SKColorFilter.CreateColorMatrix(row);
    }

    /// <summary>Rotates hues by <paramref name="degrees"/>, keeping brightness.</summary>
    public static SKColorFilter Hue(float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        float[] m =
        [
            0.213f + c * 0.787f - s * 0.213f, 0.715f - c * 0.715f - s * 0.715f, 0.072f - c * 0.072f + s * 0.928f, 0, 0,
            0.213f - c * 0.213f + s * 0.143f, 0.715f + c * 0.285f + s * 0.140f, 0.072f - c * 0.072f - s * 0.283f, 0, 0,
            0.213f - c * 0.213f - s * 0.787f, 0.715f - c * 0.715f + s * 0.715f, 0.072f + c * 0.928f + s * 0.072f, 0, 0,
            0, 0, 0, 1, 0,
        ];
        return SKColorFilter.CreateColorMatrix(m);
    }

    /// <summary>Turns bright colours white and keeps dark marks dark (a white tiger from an orange one).</summary>
    public static SKColorFilter Bleach(float gain)
    {
        float[] m = new float[20];
        for (var i = 0; i < 3; i++)
        {
            m[i * 5 + 0] = 0.2126f * gain;
            m[i * 5 + 1] = 0.7152f * gain;
            m[i * 5 + 2] = 0.0722f * gain;
        }
        m[18] = 1f;
        return SKColorFilter.CreateColorMatrix(m);
    }
}
