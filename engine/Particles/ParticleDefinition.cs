namespace Engine;

/// <summary>
/// A particle effect as a data asset. Each cycle of <see cref="Duration"/> seconds starts with a burst and emits at
/// <see cref="RatePerSecond"/>; a looping effect repeats the cycle. Angles are degrees counter-clockwise from +x
/// (90 is straight up); distances are pixels in the emitter node's local space.
/// </summary>
public sealed class ParticleDefinition
{
    /// <summary>Capacity: particles beyond it are not spawned.</summary>
    public int MaxParticles { get; set; } = 50;

    /// <summary>Particles spawned at once at the start of each cycle.</summary>
    public int BurstCount { get; set; }

    public float RatePerSecond { get; set; }

    /// <summary>Seconds of emission per cycle; 0 with no loop emits only the burst.</summary>
    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; }

    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;

    public float StartSpeedMin { get; set; }
    public float StartSpeedMax { get; set; }

    /// <summary>Centre direction of the start velocity, degrees.</summary>
    public float Angle { get; set; } = 90f;

    /// <summary>Full width of the cone of start directions, degrees (360: every direction).</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Downward acceleration in pixels per second squared.</summary>
    public float Gravity { get; set; }

    /// <summary>Particles start at random points within this distance of the emitter.</summary>
    public float Radius { get; set; }

    /// <summary>Width and height of a particle in pixels, before <see cref="ScaleOverLife"/>.</summary>
    public float StartSize { get; set; } = 16f;

    /// <summary>Colour by fraction of life (0 at birth, 1 at death); empty: white.</summary>
    public List<ColorKey> ColorOverLife { get; set; } = new();

    /// <summary>Size multiplier by fraction of life; null: constant 1.</summary>
    public AnimationCurve? ScaleOverLife { get; set; }

    /// <summary>The particle sprite "AtlasPath:spriteName"; null draws a soft white dot.</summary>
    public string? Sprite { get; set; }

    public Color ColorAt(float lifeFraction)
    {
        if (!KeyframeSearch.Find(ColorOverLife, lifeFraction, out var a, out var b, out var t)) return Color.White;
        return Color.Lerp(ColorOverLife[a].Color, ColorOverLife[b].Color, t);
    }

    public float ScaleAt(float lifeFraction) => ScaleOverLife is { Length: > 0 } curve ? curve.Evaluate(lifeFraction) : 1f;
}
