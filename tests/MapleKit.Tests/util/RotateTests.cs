/*
 * Checks that Rotate turns its node about Y at a rate that follows the time scale, leaving X and Z
 * alone.
 */
using System.Numerics;
using Engine.Testing;

namespace MapleKit.Tests.Util;

public sealed class RotateTests
{
    [Theory]
    [InlineData(1f, 100f)]
    [InlineData(0.5f, 50f)]
    [InlineData(0f, 0f)]
    public void The_spinner_turns_100_degrees_per_second_of_game_time(float timeScale, float degrees)
    {
        var host = new TestHost();
        host.Clock.TimeScale = timeScale;
        var node = host.CreateRoot("Spinner");
        node.LocalEulerAngles = new Vector3(10, 0, 5);
        node.AddComponent<Rotate>();

        // Four steps of 0.25 make one second, so scale 0.5 gives 50 degrees.
        host.Step(4, 0.25);

        var angles = node.LocalEulerAngles;
        Assert.Equal(10, angles.X, 2);
        Assert.Equal(degrees, angles.Y, 2);
        Assert.Equal(5, angles.Z, 2);
    }
}
