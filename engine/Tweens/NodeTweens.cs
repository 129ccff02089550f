/*
 * Starts tweens on a node's position or scale by packing the target into a Vector4 and passing it
 * to Tween.Create with an accessor. The accessor's Read and Write convert between that Vector4 and
 * the node's property. Accessors are shared single instances without fields of their own, because
 * the node travels in the TweenState. Target, Read and Write must agree on which component holds
 * what, with unused components zero.
 */
using System.Numerics;

namespace Engine;

/// <summary>Tweens of a node's transform. Each reads its start value when it starts and ends quietly if the node is destroyed.</summary>
public static class NodeTweens
{
    public static Tween TweenLocalPosition(this Node node, Vector3 to, float duration) =>
        Tween.Create(LocalPositionAccessor.Instance, node, new Vector4(to, 0), duration);

    public static Tween TweenAnchoredPosition(this Node node, Vector2 to, float duration) =>
        Tween.Create(AnchoredPositionAccessor.Instance, node, new Vector4(to, 0, 0), duration);

    public static Tween TweenWorldPosition(this Node node, Vector3 to, float duration) =>
        Tween.Create(WorldPositionAccessor.Instance, node, new Vector4(to, 0), duration);

    /// <summary>Moves only the local y, leaving x and z to whatever else moves them.</summary>
    public static Tween TweenLocalY(this Node node, float y, float duration) =>
        Tween.Create(LocalYAccessor.Instance, node, new Vector4(y, 0, 0, 0), duration);

    public static Tween TweenScale(this Node node, Vector3 to, float duration) =>
        Tween.Create(ScaleAccessor.Instance, node, new Vector4(to, 0), duration);

    /// <summary>
    /// Fills z as well as x and y, so 2 becomes (2, 2, 2).
    /// </summary>
    public static Tween TweenScale(this Node node, float to, float duration) => node.TweenScale(new Vector3(to), duration);

    /// <summary>
    /// The cast holds because each method above passes a Node as the target; using these accessors
    /// with another target type would throw.
    /// </summary>
    private static Node NodeOf(TweenState s) => (Node)s.Target!;

    private sealed class LocalPositionAccessor : TweenAccessor
    {
        public static readonly LocalPositionAccessor Instance = new();
        public override Vector4 Read(TweenState s) => new(NodeOf(s).LocalPosition, 0);
        public override void Write(TweenState s, Vector4 v) => NodeOf(s).LocalPosition = new Vector3(v.X, v.Y, v.Z);
    }

    private sealed class AnchoredPositionAccessor : TweenAccessor
    {
        public static readonly AnchoredPositionAccessor Instance = new();
        public override Vector4 Read(TweenState s) => new(NodeOf(s).AnchoredPosition, 0, 0);
        public override void Write(TweenState s, Vector4 v) => NodeOf(s).AnchoredPosition = new Vector2(v.X, v.Y);
    }

    private sealed class WorldPositionAccessor : TweenAccessor
    {
        public static readonly WorldPositionAccessor Instance = new();
        public override Vector4 Read(TweenState s) => new(NodeOf(s).WorldPosition, 0);
        public override void Write(TweenState s, Vector4 v) => NodeOf(s).WorldPosition = new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// The y value travels in the X component, matching the target packed by TweenLocalY.
    /// </summary>
    private sealed class LocalYAccessor : TweenAccessor
    {
        public static readonly LocalYAccessor Instance = new();
        public override Vector4 Read(TweenState s) => new(NodeOf(s).LocalPosition.Y, 0, 0, 0);

        public override void Write(TweenState s, Vector4 v)
        {
            var node = NodeOf(s);
            // Reads the position again on every write rather than keeping a copy, so x and z
            // changes made during the tween survive. A node at (1, 2, 3) written with v.X = 5
            // moves to (1, 5, 3).
            var p = node.LocalPosition;
            node.LocalPosition = p with { Y = v.X };
        }
    }

    private sealed class ScaleAccessor : TweenAccessor
    {
        public static readonly ScaleAccessor Instance = new();
        public override Vector4 Read(TweenState s) => new(NodeOf(s).LocalScale, 0);
        public override void Write(TweenState s, Vector4 v) => NodeOf(s).LocalScale = new Vector3(v.X, v.Y, v.Z);
    }
}
