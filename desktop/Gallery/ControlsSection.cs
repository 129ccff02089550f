/*
 * Fills the gallery's controls panel with three widgets side by side, each joined to a text label
 * that reports its state. Build runs one helper per widget, and the helpers share nothing but the
 * builder and the parent node. Each helper sets the widget's starting value first and subscribes
 * its label handler last, so the label's opening text is written by hand and has to agree with
 * that value.
 */
using System.Numerics;
using Engine;

namespace Tarn.Desktop.Gallery;

/// <summary>A button that counts its clicks, a toggle with a checkmark, and a slider the pointer can drag.</summary>
internal static class ControlsSection
{
    public static void Build(GalleryBuilder g, Node body)
    {
        BuildButton(g, body);
        BuildToggle(g, body);
        BuildSlider(g, body);
    }

    private static void BuildButton(GalleryBuilder g, Node body)
    {
        var image = g.Picture(body, "Button", g.Sprites.Panel, 4, 8, 150, 58, new Color(0.28f, 0.56f, 0.95f));
        image.Type = ImageType.Sliced;
        var button = image.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        var caption = GalleryBuilder.Text(image.Node, "Label", "按钮", 0, 0, 150, 58, 24);
        caption.Alignment = HorizontalAlignment.Center;
        var counter = GalleryBuilder.Text(body, "ClickCount", "点击 0 次", 164, 8, 120, 58, 20);
        var clicks = 0;
        // The count lives only in this closure, so each build of the gallery starts again from
        // zero. The increment comes before formatting, so the first click shows 1.
        button.OnClick += () => counter.Text = $"点击 {++clicks} 次";
    }

    private static void BuildToggle(GalleryBuilder g, Node body)
    {
        var box = g.Picture(body, "Toggle", g.Sprites.Panel, 300, 13, 48, 48, new Color(0.85f, 0.87f, 0.92f));
        box.Type = ImageType.Sliced;
        var check = g.Picture(box.Node, "Checkmark", g.Sprites.StarSprite, 6, 6, 36, 36, GalleryBuilder.Accent);
        // The checkmark lies over the box, so it must not take the pointer hits meant for the
        // toggle beneath it.
        check.RaycastTarget = false;
        var toggle = box.Node.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        toggle.IsOn = true;
        var label = GalleryBuilder.Text(body, "ToggleLabel", "开关：开", 356, 8, 110, 58, 20);
        toggle.OnValueChanged += on => label.Text = on ? "开关：开" : "开关：关";
    }

    private static void BuildSlider(GalleryBuilder g, Node body)
    {
        var track = g.Picture(body, "Slider", g.Sprites.Panel, 470, 28, 200, 18, new Color(0.10f, 0.11f, 0.14f));
        track.Type = ImageType.Sliced;
        var fill = g.Picture(track.Node, "Fill", g.Sprites.Panel, 0, 0, 0, 0, new Color(0.4f, 0.9f, 0.5f));
        fill.Type = ImageType.Sliced;
        fill.RaycastTarget = false;
        // With anchors on opposite corners and a zero SizeDelta, the fill takes its size from its
        // anchors alone, which replaces the zero-sized placement passed to Picture.
        fill.Node.AnchorMin = Vector2.Zero;
        fill.Node.AnchorMax = Vector2.One;
        fill.Node.SizeDelta = Vector2.Zero;
        fill.Node.AnchoredPosition = Vector2.Zero;
        fill.Node.Pivot = new Vector2(0.5f, 0.5f);
        var slider = track.Node.AddComponent<Slider>();
        slider.FillRect = fill.Node;
        slider.Value = 0.5f;
        // SliderDrag looks up the Slider on its own node and measures the pointer against that
        // node's rectangle, so it has to sit on the track and not on the fill.
        track.Node.AddComponent<SliderDrag>();
        var label = GalleryBuilder.Text(body, "SliderLabel", "滑动条 50%", 470, 50, 200, 28, 18);
        label.Alignment = HorizontalAlignment.Center;
        // The value runs from 0 to 1 and is shown as a whole percentage: 0.376 becomes 38%.
        slider.OnValueChanged += v => label.Text = $"滑动条 {MathF.Round(v * 100)}%";
    }
}
