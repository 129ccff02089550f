using System.Numerics;
using Engine;

namespace MapleKit;

/// <summary>Spins its node about the vertical axis at 100 degrees per second of game time.</summary>
public sealed class Rotate : Component
{
    private const float DegreesPerSecond = 100f;

    public Vector3 angle;

    protected override void Start() => angle = this.GetEulerAngles();

    protected override void Update()
    {
        angle.Y += DegreesPerSecond * Runtime.Require.Clock.DeltaTime;
        this.SetEulerAngles(angle);
    }
}
