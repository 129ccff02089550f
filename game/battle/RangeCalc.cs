using System.Numerics;
using Engine;

namespace Tarn;

/// <summary>Spawns anywhere in a trapezoid: left edge Q0-Q2, right edge Q1-Q3, from the height of Q0 to that of Q2. Ignores the lane.</summary>
public sealed class RangeCalc : IMonsterBornCalc
{
    public float k_left;
    public float b_left;
    public float k_right;
    public float b_right;
    public float y_begin;
    public float y_end;

    private readonly Random _random;

    /// <param name="points">Four points in the monster layer's space; the edges must not be vertical.</param>
    public RangeCalc(IReadOnlyList<Vector3> points, Random? random = null)
    {
        if (points.Count < 4) throw new ArgumentException($"A range spawn needs four points, got {points.Count}.", nameof(points));
        _random = random ?? Runtime.Require.Random;
        k_left = (points[0].Y - points[2].Y) / (points[0].X - points[2].X);
        b_left = points[0].Y - points[0].X * k_left;
        k_right = (points[1].Y - points[3].Y) / (points[1].X - points[3].X);
        b_right = points[1].Y - points[1].X * k_right;
        y_begin = points[0].Y;
        y_end = points[2].Y;
    }

    public Vector3 Calc(int _holeIndex, out float _rate)
    {
        var y = y_begin + (float)_random.NextDouble() * (y_end - y_begin);
        var a = (y - b_left) / k_left;
        var b = (y - b_right) / k_right;
        var x = a + (float)_random.NextDouble() * (b - a);
        var width = MathF.Abs(b - a);
        _rate = width > 0 ? MathF.Abs(x - a) / width : 0f;
        return new Vector3(x, y, 0);
    }
}
