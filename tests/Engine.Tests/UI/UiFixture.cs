using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>Small builders for UI trees placed in screen pixels (bottom-left anchored boxes).</summary>
internal static class UiFixture
{
    public static Node Canvas(string name, int sortingOrder = 0)
    {
        var node = Node.CreateRoot(name);
        node.AddComponent(new Canvas { SortingOrder = sortingOrder });
        return node;
    }

    /// <summary>A child whose rectangle is (x, y, w, h) in the parent's bottom-left based space.</summary>
    public static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var node = parent.CreateChild(name);
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.Zero;
        node.Pivot = Vector2.Zero;
        node.AnchoredPosition = new Vector2(x, y);
        node.SizeDelta = new Vector2(w, h);
        return node;
    }

    public static Image ImageBox(Node parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var image = Box(parent, name, x, y, w, h).AddComponent<Image>();
        if (color is { } c) image.Color = c;
        return image;
    }

    public static Texture Texture(int w, int h) => new("tex", w, h, new byte[w * h * 4]);
}
