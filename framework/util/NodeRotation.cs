using System.Numerics;
using Engine;

namespace MapleKit;

/// <summary>
/// World rotations of nodes. A node's Euler angles (degrees) apply Z, then X, then Y; world rotations compose
/// the local rotations of the node and its ancestors.
/// </summary>
internal static class NodeRotation
{
    private const float Deg = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 euler) =>
        Quaternion.CreateFromRotationMatrix(
            Matrix4x4.CreateRotationZ(euler.Z * Deg) * Matrix4x4.CreateRotationX(euler.X * Deg) * Matrix4x4.CreateRotationY(euler.Y * Deg));

    public static Vector3 ToEuler(Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation));
        var sinX = Math.Clamp(-m.M32, -1f, 1f);
        var x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(x, y, z) / Deg;
    }

    public static Quaternion World(Node node)
    {
        var rotation = FromEuler(node.LocalEulerAngles);
        for (var parent = node.Parent; parent != null; parent = parent.Parent)
        {
            rotation = Quaternion.Concatenate(rotation, FromEuler(parent.LocalEulerAngles));
        }
        return rotation;
    }

    public static void SetWorld(Node node, Quaternion world)
    {
        var parent = node.Parent == null ? Quaternion.Identity : World(node.Parent);
        node.LocalEulerAngles = ToEuler(Quaternion.Concatenate(world, Quaternion.Inverse(parent)));
    }
}
