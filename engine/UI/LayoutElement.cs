using System.Numerics;

namespace Engine;

/// <summary>Overrides how layout groups size this node, or leaves it out of their layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>Excluded from the parent's layout: neither moved nor counted.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Preferred width; negative for none.</summary>
    public float PreferredWidth { get; set; } = -1;

    /// <summary>Preferred height; negative for none.</summary>
    public float PreferredHeight { get; set; } = -1;

    public Vector2 GetPreferredSize(float width)
    {
        var size = Node.Size;
        return new Vector2(PreferredWidth >= 0 ? PreferredWidth : size.X, PreferredHeight >= 0 ? PreferredHeight : size.Y);
    }
}
