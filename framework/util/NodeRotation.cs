using System.Numerics;
using Engine;

namespace MapleKit;

/// <summary>
/// World rotations of nodes: the local rotations (the engine's <see cref="EulerAngles"/> convention) of the node and
/// its ancestors, composed.
/// </summary>
internal static class NodeRotation
{
    public static Quaternion World(Node node)
    {
        var rotation = EulerAngles.ToQuaternion(node.LocalEulerAngles);
        for (var parent = node.Parent; parent != null; parent = parent.Parent)
        {
            rotation = Quaternion.Concatenate(rotation, EulerAngles.ToQuaternion(parent.LocalEulerAngles));
        }
        return rotation;
    }

    public static void SetWorld(Node node, Quaternion world)
    {
        var parent = node.Parent == null ? Quaternion.Identity : World(node.Parent);
        node.LocalEulerAngles = EulerAngles.FromQuaternion(Quaternion.Concatenate(world, Quaternion.Inverse(parent)));
    }
}
