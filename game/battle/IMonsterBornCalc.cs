using System.Numerics;

namespace Tarn;

/// <summary>Chooses a spawn point in the monster layer and the relative horizontal position (0-1) the walk keeps.</summary>
public interface IMonsterBornCalc
{
    Vector3 Calc(int _holeIndex, out float _rate);
}
