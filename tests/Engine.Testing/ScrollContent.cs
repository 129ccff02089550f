using System.Numerics;

namespace Engine.Testing;

/// <summary>The content node a scroll view moves: stretched across its parent's width, hung from its top edge.</summary>
public static class ScrollContent
{
    public static Node Under(Node parent, float height)
    {
        var content = parent.CreateChild("Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, height);
        return content;
    }
}
