using System.Numerics;

namespace Engine.Bench;

/// <summary>
/// Where the benchmark's sprites sit and move: a grid of <see cref="Count"/> sprites, each sliding back and forth
/// over its own distance and period. Both contenders draw the same sprites at the same places.
/// </summary>
internal static class SpriteField
{
    public const int Count = 2000;
    public const float Size = 24f;

    public static Vector2 Home(int i) => new(8 + i % 50 * 14.2f, 40 + i / 50 * 30f);

    public static Vector2 Reach(int i) => new(20 + i % 7 * 6, 10 + i % 5 * 4);

    public static float Period(int i) => 0.8f + i % 11 * 0.15f;

    /// <summary>The in-out-quad ping-pong the tweens follow, for the bare baseline to compute by hand.</summary>
    public static Vector2 At(int i, double time)
    {
        var period = Period(i);
        var cycle = time / period;
        var leg = (int)Math.Floor(cycle);
        var t = (float)(cycle - leg);
        var eased = t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
        var from = leg % 2 == 0 ? 0f : 1f;
        var k = from + (1 - 2 * from) * eased;
        return Home(i) + Reach(i) * k;
    }

    public static Color Tint(int i) => new(0.5f + i % 3 * 0.25f, 0.5f + i % 5 * 0.12f, 0.5f + i % 7 * 0.08f);
}
