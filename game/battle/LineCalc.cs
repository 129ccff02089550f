using System.Numerics;
using Engine;

namespace Tarn;

/// <summary>Spawns on a horizontal line split into three lanes, each a range of x between two of six points.</summary>
public sealed class LineCalc : IMonsterBornCalc
{
    public List<(float Min, float Max)> mBornRange = new(3);
    public float mBornY;
    public float mFullDis;
    public float mBornBeginX;

    private readonly Random _random;

    /// <param name="points">Six points in the monster layer's space: lane 0 = P0-P1, lane 1 = P2-P3, lane 2 = P4-P5; P2 is the left end, P5 the right.</param>
    public LineCalc(IReadOnlyList<Vector3> points, Random? random = null)
    {
        if (points.Count < 6) throw new ArgumentException($"A line spawn needs six points, got {points.Count}.", nameof(points));
        _random = random ?? Runtime.Require.Random;
        mBornRange.Add((points[0].X, points[1].X));
        mBornRange.Add((points[2].X, points[3].X));
        mBornRange.Add((points[4].X, points[5].X));
        mBornY = points[0].Y;
        mBornBeginX = points[2].X;
        mFullDis = MathF.Abs(points[5].X - points[2].X);
    }

    public Vector3 Calc(int _holeIndex, out float _rate)
    {
        var (min, max) = mBornRange[_holeIndex];
        var x = min + (float)_random.NextDouble() * (max - min);
        _rate = mFullDis > 0 ? MathF.Abs(x - mBornBeginX) / mFullDis : 0f;
        return new Vector3(x, mBornY, 0);
    }
}
