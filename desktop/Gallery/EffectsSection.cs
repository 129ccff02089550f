/*
 * Fills the effects panel with three demos that animate without input. Build places them by fixed
 * coordinates: the canvas group on the left, the mask in the middle, the layout on the right. Each
 * demo has a small method that runs one tween and, when it completes, calls itself for the way
 * back. No state is kept in fields: Breathe and Sweep pass their swapped end values along, while
 * Pulse works out its direction from the group's current alpha.
 */
using System.Numerics;
using Engine;

namespace Tarn.Desktop.Gallery;

/// <summary>
/// A canvas group fading its children in and out, a mask clipping a star that moves across it, and a vertical
/// layout group stacking rows whose heights change.
/// </summary>
internal static class EffectsSection
{
    public static void Build(GalleryBuilder g, Node body)
    {
        BuildCanvasGroup(g, body);
        BuildMask(g, body);
        BuildLayout(g, body);
    }

    private static void BuildLayout(GalleryBuilder g, Node body)
    {
        var column = GalleryBuilder.Box(body, "Layout", 444, 4, 232, 104);
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        string[] names = ["布局 一", "布局 二", "布局 三"];
        for (var i = 0; i < names.Length; i++)
        {
            // The tint shifts with the index, from (0.3, 0.55, 0.75) for the first row to (0.7,
            // 0.55, 0.45) for the third. The names Row1 to Row3 matter, because the middle row is
            // found by name below.
            var row = g.Picture(column, "Row" + (i + 1), g.Sprites.Panel, 0, 0, 232, 28, new Color(0.3f + 0.2f * i, 0.55f, 0.75f - 0.15f * i));
            row.Type = ImageType.Sliced;
            var label = GalleryBuilder.Text(row.Node, "Label", names[i], 0, 0, 0, 0, 17).Node;
            label.Stretch();
            // Once stretched, the label fills its row whatever the row's height, and this keeps
            // the text 10 units from the left edge.
            label.OffsetMin = new Vector2(10, 0);
        }
        // The middle row grows and shrinks; the layout keeps the rows stacked below it.
        Breathe(column.Find("Row2")!, 28, 44);
        GalleryBuilder.Caption(body, "垂直布局 layout", 444, 112, 232);
    }

    private static void BuildCanvasGroup(GalleryBuilder g, Node body)
    {
        var panel = g.Picture(body, "CanvasGroup", g.Sprites.Panel, 4, 4, 200, 104, new Color(0.55f, 0.35f, 0.85f));
        panel.Type = ImageType.Sliced;
        var group = panel.Node.AddComponent<CanvasGroup>();
        g.Picture(panel.Node, "Star", g.Sprites.StarSprite, 12, 20, 64, 64, GalleryBuilder.Accent);
        GalleryBuilder.Text(panel.Node, "Label", "半透明\nalpha", 86, 0, 110, 104, 20);
        // Pulse reads the alpha to pick its direction, so starting at 1 makes the first tween a
        // fade out.
        group.Alpha = 1f;
        Pulse(group, 0.15f);
        GalleryBuilder.Caption(body, "画布组透明度", 4, 112, 200);
    }

    /// <summary>
    /// Only the height is tweened. The width is read again at each step, so a width set by the
    /// layout group is kept. With 28 and 44 the row grows, then the swapped call shrinks it.
    /// </summary>
    private static void Breathe(Node row, float from, float to) =>
        Tween.Float(from, to, 1.5f, h => row.SizeDelta = new Vector2(row.SizeDelta.X, h)).SetEase(Ease.InOutQuad)
            .OnComplete(() => Breathe(row, to, from));

    private static void Pulse(CanvasGroup group, float low)
    {
        // An alpha above 0.5 heads for low, otherwise for 1: 1 goes to 0.15, then 0.15 goes back
        // to 1. This needs low to be at most 0.5; with 0.6 the group would reach 0.6 and stay
        // there.
        var to = group.Alpha > 0.5f ? low : 1f;
        group.TweenAlpha(to, 1.2f).SetEase(Ease.InOutQuad).OnComplete(() => Pulse(group, low));
    }

    private static void BuildMask(GalleryBuilder g, Node body)
    {
        var window = g.Picture(body, "Mask", g.Sprites.Square, 224, 4, 200, 104, new Color(0.10f, 0.11f, 0.14f));
        window.Node.AddComponent<Mask>();
        var star = g.Picture(window.Node, "Star", g.Sprites.StarSprite, -60, -20, 150, 150, new Color(0.4f, 0.8f, 1f));
        star.RaycastTarget = false;
        // The window is 200 wide and the star 150, so at -80 the star is cut off on the left and
        // at 130 it reaches 280 and is cut off on the right.
        Sweep(star.Node, -80, 130);
        GalleryBuilder.Caption(body, "遮罩 mask", 224, 112, 200);
    }

    private static void Sweep(Node node, float from, float to)
    {
        // This moves the star to the start on the first call, from -60 to -80. Later calls begin
        // where the last tween ended. Y is carried over unchanged.
        node.AnchoredPosition = new Vector2(from, node.AnchoredPosition.Y);
        node.TweenAnchoredPosition(new Vector2(to, node.AnchoredPosition.Y), 2.4f).SetEase(Ease.InOutCubic)
            .OnComplete(() => Sweep(node, to, from));
    }
}
