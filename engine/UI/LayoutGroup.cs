using System.Numerics;

namespace Engine;

/// <summary>
/// Places the active children of its node one after another along an axis (top to bottom, or left to right),
/// with padding, spacing and alignment; optionally sizes the children and fits its own node to the content.
/// Children are anchored to the top-left corner of the node. Layout runs after each frame's updates and on
/// <see cref="LayoutRebuilder.ForceRebuildImmediate"/>.
/// </summary>
public abstract class LayoutGroup : Component
{
    private protected LayoutGroup(bool vertical)
    {
        IsVertical = vertical;
    }

    internal bool IsVertical { get; }

    public RectOffset Padding { get; set; } = new();

    public float Spacing { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Whether the group sets its children's widths (preferred width, or the full width when expanding).</summary>
    public bool ChildControlWidth { get; set; }

    /// <summary>Whether the group sets its children's heights (preferred height, or the full height when expanding).</summary>
    public bool ChildControlHeight { get; set; }

    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    /// <summary>Whether the node's size along the layout axis is set to fit the content (content size fitting).</summary>
    public bool FitContent { get; set; }

    protected override void OnEnable() => Runtime.Current?.Service<LayoutRebuilder>().Add(this);

    protected override void OnDisable() => Runtime.Current?.Service<LayoutRebuilder>().Remove(this);

    /// <summary>Lays out the children now.</summary>
    public void Rebuild()
    {
        var node = Node;
        var main = IsVertical ? 1 : 0;
        var cross = 1 - main;
        var size = node.Size;
        var padStart = IsVertical ? Padding.Top : Padding.Left;
        var padEnd = IsVertical ? Padding.Bottom : Padding.Right;
        var crossPadStart = IsVertical ? Padding.Left : Padding.Top;
        var crossPadEnd = IsVertical ? Padding.Right : Padding.Bottom;
        var crossAvailable = Get(size, cross) - crossPadStart - crossPadEnd;
        var controlMain = IsVertical ? ChildControlHeight : ChildControlWidth;
        var controlCross = IsVertical ? ChildControlWidth : ChildControlHeight;
        var expandMain = IsVertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        var expandCross = IsVertical ? ChildForceExpandWidth : ChildForceExpandHeight;

        // First pass: child sizes and the content's length along the axis.
        var count = 0;
        var total = 0f;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!Participates(child)) continue;
            var childSize = ChildSize(child, cross, crossAvailable, controlMain, controlCross, expandCross);
            total += Get(childSize, main);
            count++;
        }
        if (count > 0) total += Spacing * (count - 1);

        var mainLength = Get(size, main);
        if (FitContent)
        {
            mainLength = padStart + total + padEnd;
            FitNode(node, main, mainLength);
        }
        var available = mainLength - padStart - padEnd;
        var extra = controlMain && expandMain && count > 0 && available > total ? (available - total) / count : 0f;
        var contentLength = extra > 0 ? available : total;
        var position = padStart + (available - contentLength) * AlignmentAlong(main);

        // Second pass: place each child, its leading edge at the running position.
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!Participates(child)) continue;
            var childSize = ChildSize(child, cross, crossAvailable, controlMain, controlCross, expandCross);
            childSize = Set(childSize, main, Get(childSize, main) + extra);
            var crossPosition = crossPadStart + (crossAvailable - Get(childSize, cross)) * AlignmentAlong(cross);
            var fromTopLeft = IsVertical ? new Vector2(crossPosition, position) : new Vector2(position, crossPosition);
            Place(child, fromTopLeft, childSize);
            position += Get(childSize, main) + Spacing;
        }
    }

    private static bool Participates(Node child) =>
        child.ActiveSelf && child.GetComponent<LayoutElement>() is not { IgnoreLayout: true, Enabled: true };

    private Vector2 ChildSize(Node child, int cross, float crossAvailable, bool controlMain, bool controlCross, bool expandCross)
    {
        var size = child.Size;
        if (controlCross) size = Set(size, cross, expandCross ? crossAvailable : Get(Preferred(child, size.X), cross));
        if (controlMain) size = Set(size, 1 - cross, Get(Preferred(child, size.X), 1 - cross));
        return size;
    }

    /// <summary>A child's preferred size: from a layout element (text, explicit sizes), else its current size.</summary>
    private static Vector2 Preferred(Node child, float width)
    {
        var components = child.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement e and Component { Enabled: true }) return e.GetPreferredSize(width);
        }
        return child.Size;
    }

    /// <summary>0 at the start of the axis (left or top), 0.5 centre, 1 end.</summary>
    private float AlignmentAlong(int axis)
    {
        var a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    private static void FitNode(Node node, int axis, float length)
    {
        var parentLength = node.Parent != null ? Get(node.Parent.Size, axis) : 0f;
        var anchorSpan = Get(node.AnchorMax, axis) - Get(node.AnchorMin, axis);
        var sizeDelta = Set(node.SizeDelta, axis, length - anchorSpan * parentLength);
        if (sizeDelta != node.SizeDelta) node.SizeDelta = sizeDelta;
    }

    private static void Place(Node child, Vector2 fromTopLeft, Vector2 size)
    {
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft) child.AnchorMin = topLeft;
        if (child.AnchorMax != topLeft) child.AnchorMax = topLeft;
        if (child.SizeDelta != size) child.SizeDelta = size;
        var pivot = child.Pivot;
        var anchored = new Vector2(fromTopLeft.X + pivot.X * size.X, -(fromTopLeft.Y + (1 - pivot.Y) * size.Y));
        if (child.AnchoredPosition != anchored) child.AnchoredPosition = anchored;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}

/// <summary>Stacks the children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public VerticalLayoutGroup() : base(vertical: true) { }
}

/// <summary>Lines the children up left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public HorizontalLayoutGroup() : base(vertical: false) { }
}
