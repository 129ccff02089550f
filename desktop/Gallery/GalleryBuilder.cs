using System.Numerics;
using Engine;

namespace Tarn.Desktop.Gallery;

/// <summary>
/// Builds the gallery's node tree: a full-screen canvas with titled sections, each showing one group of
/// widgets. Placement helpers take top-left coordinates inside the parent (y down), as a layout is drawn.
/// </summary>
internal sealed class GalleryBuilder
{
    public static readonly Color Background = new(0.11f, 0.12f, 0.16f);
    public static readonly Color PanelTint = new(0.20f, 0.22f, 0.29f);
    public static readonly Color Accent = new(0.98f, 0.62f, 0.20f);
    public static readonly Color TextColor = new(0.93f, 0.94f, 0.97f);

    private readonly Scene _scene;

    public GalleryBuilder(Scene scene)
    {
        _scene = scene;
    }

    public GallerySprites Sprites { get; } = new();

    public void Build()
    {
        InstallSpriteLookup();
        var root = new Node("Gallery");
        _scene.Add(root);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var background = root.CreateChild("Background");
        background.Stretch();
        background.AddComponent<Image>().Color = Background;

        var title = Text(root, "Title", "Tarn 引擎画廊 · Engine gallery", 20, 14, 680, 44, 30);
        title.Alignment = HorizontalAlignment.Center;
        title.Color = Accent;
        var back = Text(root, "BackCount", "返回 0 次", 600, 14, 110, 44, 16);
        back.Alignment = HorizontalAlignment.Right;
        back.Node.AddComponent<BackCounter>();

        ImagesSection.Build(this, Section(root, "Images", "图片", 10, 66, 700, 190));
        ControlsSection.Build(this, Section(root, "Controls", "按钮 · 开关 · 滑动条", 10, 264, 700, 130));
        EffectsSection.Build(this, Section(root, "Effects", "透明度 · 遮罩 · 布局", 10, 402, 700, 200));
        TweensSection.Build(this, Section(root, "Tweens", "缓动 easing", 10, 610, 350, 400));
        ListSection.Build(this, Section(root, "Lists", "列表 · 滚动 (100 行)", 370, 610, 340, 400));
        MotionSection.Build(this, Section(root, "Motion", "动画 · 骨骼 · 粒子 · 拖动", 10, 1018, 700, 252));
    }

    /// <summary>Skeleton and particle data name their sprites "Gallery:name"; other references go to the asset store.</summary>
    private void InstallSpriteLookup()
    {
        var runtime = Runtime.Require;
        var store = runtime.Service<AssetStore>();
        runtime.Service<SpriteLookup>().Resolver = reference => Sprites.Find(reference) ?? store.Load<Sprite>(reference);
    }

    /// <summary>A titled panel; its content goes into the returned node's "Body" child area below the title.</summary>
    public Node Section(Node parent, string name, string title, float x, float yTop, float w, float h)
    {
        var section = Box(parent, name, x, yTop, w, h);
        var panel = section.AddComponent<Image>();
        panel.Sprite = Sprites.Panel;
        panel.Type = ImageType.Sliced;
        panel.Color = PanelTint;
        var label = Text(section, "Title", title, 14, 6, w - 28, 30, 22);
        label.Color = Accent;
        return Box(section, "Body", 10, 40, w - 20, h - 48);
    }

    /// <summary>A child node placed by its top-left corner inside the parent's rectangle (y measured down).</summary>
    public static Node Box(Node parent, string name, float x, float yTop, float w, float h)
    {
        var node = parent.CreateChild(name);
        node.AnchorMin = node.AnchorMax = new Vector2(0, 1);
        node.Pivot = new Vector2(0, 1);
        node.AnchoredPosition = new Vector2(x, -yTop);
        node.SizeDelta = new Vector2(w, h);
        return node;
    }

    public static Label Text(Node parent, string name, string text, float x, float yTop, float w, float h, float size = 20)
    {
        var label = Box(parent, name, x, yTop, w, h).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = TextColor;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A small caption centred under a demo item.</summary>
    public static Label Caption(Node parent, string text, float x, float yTop, float w) =>
        Configure(Text(parent, "Caption", text, x, yTop, w, 24, 17), l => l.Alignment = HorizontalAlignment.Center);

    public Image Picture(Node parent, string name, Sprite sprite, float x, float yTop, float w, float h, Color? color = null)
    {
        var image = Box(parent, name, x, yTop, w, h).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        return image;
    }

    private static T Configure<T>(T item, Action<T> configure)
    {
        configure(item);
        return item;
    }
}
