/*
 * Tests the node extension methods as called on a component, with Marker as an empty component to
 * call them on. One test checks that setters chain and reach the node, the other that world angles
 * hold under a rotated parent. The latter compares both the angles read back and the direction the
 * node's world matrix gives.
 */
using System.Numerics;
using Engine.Testing;

namespace MapleKit.Tests.Util;

public sealed class NodeExtensionTests
{
    private sealed class Marker : Engine.Component;

    private readonly TestHost _host = new();

    [Fact]
    public void Setters_chain_and_reach_the_node()
    {
        var parent = _host.CreateRoot("Parent");
        var marker = _host.CreateRoot("Child").AddComponent<Marker>();

        var same = marker.SetParent(parent).SetAnchoredPosition(new Vector2(3, 4)).SetPivot(new Vector2(0, 1))
            .SetScale(2f).SetLocalEulerAngles(new Vector3(0, 0, 30)).SetActive(false);

        // Setters return the component they were called on, which is what keeps the chain typed as
        // Marker.
        Assert.Same(marker, same);
        Assert.Same(parent, marker.GetParent());
        Assert.Equal(new Vector2(3, 4), marker.GetAnchoredPosition());
        Assert.Equal(new Vector3(2), marker.GetScale());
        Assert.False(marker.GetActive());
        Assert.Same(marker.Node, marker.RectTransform());
        // Identity has to clear the 30 degree turn set above.
        Assert.Equal(Vector3.Zero, marker.Identity().GetLocalEulerAngles());
    }

    [Theory]
    [InlineData(0, 0, 90, 0, 40, 0)]
    [InlineData(0, 0, 45, 0, 0, 30)]
    [InlineData(0, 30, 0, 20, 10, 5)]
    public void World_euler_angles_account_for_the_parents_rotation(float px, float py, float pz, float x, float y, float z)
    {
        var parent = _host.CreateRoot("Parent");
        parent.LocalEulerAngles = new Vector3(px, py, pz);
        var marker = parent.CreateChild("Child").AddComponent<Marker>();
        var world = new Vector3(x, y, z);

        marker.SetEulerAngles(world);

        AssertClose(world, marker.GetEulerAngles());
        // The same rotation can be written as different angle triples, so the turned X axis is
        // checked too. For (0, 0, 30) it is about (0.866, 0.5, 0).
        var expected = Vector3.Transform(Vector3.UnitX, Matrix4x4.CreateFromQuaternion(Engine_Rotation(world)));
        var actual = Vector3.TransformNormal(Vector3.UnitX, marker.Node.WorldMatrix);
        AssertClose(expected, actual);
    }

    private static Quaternion Engine_Rotation(Vector3 euler)
    {
        const float deg = MathF.PI / 180f;
        // System.Numerics multiplies row vectors, so the leftmost matrix applies first: Z, then X,
        // then Y.
        return Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateRotationZ(euler.Z * deg) * Matrix4x4.CreateRotationX(euler.X * deg) * Matrix4x4.CreateRotationY(euler.Y * deg));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
