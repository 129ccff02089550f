/*
 * Lets code that holds a component place, turn, parent and lay out its node in one chain; the
 * generic return type keeps the component's concrete type along the chain. Nothing is stored here:
 * each call reads or writes the node, so components on the same node see each other's changes.
 * Most members map to one node property. Rotations need more work, because they are written to the
 * node as local Euler angles: world rotations go through NodeRotation, and quaternions are
 * converted by EulerAngles.
 */
using System.Numerics;
using Engine;

namespace MapleKit;

/// <summary>Chaining accessors for a component's node: every setter returns the component.</summary>
public static class ComponentExtensions
{
    /// <summary>
    /// Switches the whole node, not just this component, so other components on the node are
    /// affected too.
    /// </summary>
    public static T SetActive<T>(this T component, bool active) where T : Component
    {
        component.Node.SetActive(active);
        return component;
    }

    public static bool GetActive(this Component component) => component.Node.ActiveSelf;

    public static T SetParent<T>(this T component, Node? parent, bool worldPositionStays = false) where T : Component
    {
        component.Node.SetParent(parent, worldPositionStays);
        return component;
    }

    /// <summary>
    /// A null component becomes a null node, which the overload above passes on as no parent.
    /// </summary>
    public static T SetParent<T>(this T component, Component? parent, bool worldPositionStays = false) where T : Component =>
        component.SetParent(parent?.Node, worldPositionStays);

    /// <summary>
    /// Null when the node is at the top of its hierarchy.
    /// </summary>
    public static Node? GetParent(this Component component) => component.Node.Parent;

    public static T SetPosition<T>(this T component, Vector3 position) where T : Component
    {
        component.Node.WorldPosition = position;
        return component;
    }

    public static Vector3 GetPosition(this Component component) => component.Node.WorldPosition;

    public static T SetLocalPosition<T>(this T component, Vector3 position) where T : Component
    {
        component.Node.LocalPosition = position;
        return component;
    }

    public static Vector3 GetLocalPosition(this Component component) => component.Node.LocalPosition;

    public static T SetAnchoredPosition<T>(this T component, Vector2 position) where T : Component
    {
        component.Node.AnchoredPosition = position;
        return component;
    }

    public static Vector2 GetAnchoredPosition(this Component component) => component.Node.AnchoredPosition;

    /// <summary>
    /// The angles are world angles, so the parent's rotation is taken off before storing: under a
    /// parent turned 90 degrees about Y, setting (0, 120, 0) leaves a local turn of 30 degrees
    /// about Y.
    /// </summary>
    public static T SetEulerAngles<T>(this T component, Vector3 eulerAngles) where T : Component
    {
        NodeRotation.SetWorld(component.Node, EulerAngles.ToQuaternion(eulerAngles));
        return component;
    }

    /// <summary>
    /// Rebuilt from a quaternion, which cannot hold full turns, so the result may differ from the
    /// angles that were set while describing the same rotation: 370 degrees does not come back as
    /// 370. Code that accumulates an angle should keep its own copy, as Rotate does.
    /// </summary>
    public static Vector3 GetEulerAngles(this Component component) => EulerAngles.FromQuaternion(NodeRotation.World(component.Node));

    /// <summary>
    /// Hands the angles to the node as given, with no trip through a quaternion and no regard to
    /// the parent.
    /// </summary>
    public static T SetLocalEulerAngles<T>(this T component, Vector3 eulerAngles) where T : Component
    {
        component.Node.LocalEulerAngles = eulerAngles;
        return component;
    }

    public static Vector3 GetLocalEulerAngles(this Component component) => component.Node.LocalEulerAngles;

    /// <summary>
    /// The parent's rotation is read once, at this call. Only a local rotation is stored, so if an
    /// ancestor turns later, the node turns with it and the world rotation set here no longer
    /// holds.
    /// </summary>
    public static T SetRotation<T>(this T component, Quaternion rotation) where T : Component
    {
        NodeRotation.SetWorld(component.Node, rotation);
        return component;
    }

    /// <summary>
    /// Composed afresh by walking up through every ancestor, so the cost grows with the node's
    /// depth; keep the result when it is needed repeatedly.
    /// </summary>
    public static Quaternion GetRotation(this Component component) => NodeRotation.World(component.Node);

    /// <summary>
    /// Stored as Euler angles, so GetLocalRotation converts back and may return the negated
    /// quaternion. Both stand for the same rotation; do not compare them component by component.
    /// </summary>
    public static T SetLocalRotation<T>(this T component, Quaternion rotation) where T : Component
    {
        component.Node.LocalEulerAngles = EulerAngles.FromQuaternion(rotation);
        return component;
    }

    public static Quaternion GetLocalRotation(this Component component) => EulerAngles.ToQuaternion(component.Node.LocalEulerAngles);

    /// <summary>
    /// Sets the scale relative to the parent, unlike SetPosition and SetRotation, which work in
    /// world space.
    /// </summary>
    public static T SetScale<T>(this T component, Vector3 scale) where T : Component
    {
        component.Node.LocalScale = scale;
        return component;
    }

    public static T SetScale<T>(this T component, float scale) where T : Component => component.SetScale(new Vector3(scale));

    public static Vector3 GetScale(this Component component) => component.Node.LocalScale;

    /// <summary>Resets the local rotation.</summary>
    public static T Identity<T>(this T component) where T : Component
    {
        // Position and scale stay as they are. With no local turn left, the node's world rotation
        // equals its parent's.
        component.Node.LocalEulerAngles = Vector3.Zero;
        return component;
    }

    public static T SetAnchorMin<T>(this T component, Vector2 anchor) where T : Component
    {
        component.Node.AnchorMin = anchor;
        return component;
    }

    public static Vector2 GetAnchorMin(this Component component) => component.Node.AnchorMin;

    public static T SetAnchorMax<T>(this T component, Vector2 anchor) where T : Component
    {
        component.Node.AnchorMax = anchor;
        return component;
    }

    public static Vector2 GetAnchorMax(this Component component) => component.Node.AnchorMax;

    public static T SetOffsetMin<T>(this T component, Vector2 offset) where T : Component
    {
        component.Node.OffsetMin = offset;
        return component;
    }

    public static Vector2 GetOffsetMin(this Component component) => component.Node.OffsetMin;

    public static T SetOffsetMax<T>(this T component, Vector2 offset) where T : Component
    {
        component.Node.OffsetMax = offset;
        return component;
    }

    public static Vector2 GetOffsetMax(this Component component) => component.Node.OffsetMax;

    public static T SetPivot<T>(this T component, Vector2 pivot) where T : Component
    {
        component.Node.Pivot = pivot;
        return component;
    }

    public static Vector2 GetPivot(this Component component) => component.Node.Pivot;

    public static T SetAsFirstSibling<T>(this T component) where T : Component
    {
        component.Node.SetAsFirstSibling();
        return component;
    }

    public static T SetAsLastSibling<T>(this T component) where T : Component
    {
        component.Node.SetAsLastSibling();
        return component;
    }

    /// <summary>The node's rectangle transform: every node carries one.</summary>
    public static Node RectTransform(this Component component) => component.Node;

    /// <summary>
    /// Lays out the node now instead of after the frame's updates; with children, every node below it too,
    /// from the last found to the first, so each parent sees its children's fitted sizes.
    /// </summary>
    public static T ForceRebuildImmediate<T>(this T component, bool withChildren = false) where T : Component
    {
        if (!withChildren)
        {
            LayoutRebuilder.ForceRebuildImmediate(component.Node);
            return component;
        }
        // Copied to a list so that it can be walked backwards by index, and so that the search is
        // finished before any layout changes a node. If the nodes are found as root, A, A1, B,
        // they are laid out as B, A1, A, root. This depends on the search listing a parent before
        // its children; this component's own node must come last, once the sizes below it are
        // settled.
        var nodes = component.Node.SelfAndDescendants().ToList();
        for (var i = nodes.Count - 1; i >= 0; i--) LayoutRebuilder.ForceRebuildImmediate(nodes[i]);
        return component;
    }
}
