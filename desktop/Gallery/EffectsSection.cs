using System.Numerics;
using Engine;

namespace Tarn.Desktop.Gallery;

/// <summary>A canvas group fading its children in and out, and a mask clipping a star that moves across it.</summary>
internal static class EffectsSection
{
    public static void Build(GalleryBuilder g, Node body)
    {
        BuildCanvasGroup(g, body);
        BuildMask(g, body);
    }

    private static void BuildCanvasGroup(GalleryBuilder g, Node body)
    {
        var panel = g.Picture(body, "CanvasGroup", g.Sprites.Panel, 4, 4, 200, 104, new Color(0.55f, 0.35f, 0.85f));
        panel.Type = ImageType.Sliced;
        var group = panel.Node.AddComponent<CanvasGroup>();
        g.Picture(panel.Node, "Star", g.Sprites.StarSprite, 12, 20, 64, 64, GalleryBuilder.Accent);
        GalleryBuilder.Text(panel.Node, "Label", "半透明\nalpha", 86, 0, 110, 104, 20);
        group.Alpha = 1f;
        Pulse(group, 0.15f);
        GalleryBuilder.Caption(body, "画布组透明度", 4, 112, 200);
    }

    private static void Pulse(CanvasGroup group, float low)
    {
        var to = group.Alpha > 0.5f ? low : 1f;
        group.TweenAlpha(to, 1.2f).SetEase(Ease.InOutQuad).OnComplete(() => Pulse(group, low));
    }

    private static void BuildMask(GalleryBuilder g, Node body)
    {
        var window = g.Picture(body, "Mask", g.Sprites.Square, 224, 4, 200, 104, new Color(0.10f, 0.11f, 0.14f));
        window.Node.AddComponent<Mask>();
        var star = g.Picture(window.Node, "Star", g.Sprites.StarSprite, -60, -20, 150, 150, new Color(0.4f, 0.8f, 1f));
        star.RaycastTarget = false;
        Sweep(star.Node, -80, 130);
        GalleryBuilder.Caption(body, "遮罩 mask", 224, 112, 200);
    }

    private static void Sweep(Node node, float from, float to)
    {
        node.AnchoredPosition = new Vector2(from, node.AnchoredPosition.Y);
        node.TweenAnchoredPosition(new Vector2(to, node.AnchoredPosition.Y), 2.4f).SetEase(Ease.InOutCubic)
            .OnComplete(() => Sweep(node, to, from));
    }
}
