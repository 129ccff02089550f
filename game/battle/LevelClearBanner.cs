using System.Globalization;
using System.Numerics;
using Engine;

namespace Tarn;

/// <summary>
/// The moment a level is passed: a ribbon "第{0}关 通关!" pops up over the battlefield and goes after
/// <see cref="ShowSeconds"/>. Built in code from an image and a label, so it needs no template.
/// </summary>
public static class LevelClearBanner
{
    public const string NodeName = "levelClear_tr";
    public const string Text = "第{0}关 通关!";
    public const double ShowSeconds = 1.5;

    private static readonly Action<object> Remove = static node =>
    {
        if (node is Node { IsDestroyed: false } banner) banner.Destroy();
    };

    /// <summary>Shows the banner for level number <paramref name="levelNumber"/> (counted from 1) under <paramref name="parent"/>; an older banner goes first.</summary>
    public static Node Show(Node parent, int levelNumber)
    {
        parent.Find(NodeName)?.Destroy();
        var banner = parent.CreateChild(NodeName);
        banner.AnchorMin = banner.AnchorMax = new Vector2(0.5f, 0.5f);
        banner.SizeDelta = new Vector2(560, 120);
        banner.AnchoredPosition = new Vector2(0, 180);
        var ribbon = banner.AddComponent<Image>();
        ribbon.Color = new Color(0.55f, 0.08f, 0.05f, 0.85f);
        ribbon.RaycastTarget = false;
        var textNode = banner.CreateChild("label_txtpro");
        textNode.Stretch();
        var label = textNode.AddComponent<Label>();
        label.Text = string.Format(CultureInfo.InvariantCulture, Text, levelNumber);
        label.FontSize = 56;
        label.Color = new Color(1f, 0.86f, 0.3f);
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.RaycastTarget = false;
        banner.LocalScale = new Vector3(0.6f);
        banner.TweenScale(1f, 0.2f).SetEase(Ease.OutBack);
        Scheduler.Current.After(ShowSeconds, Remove, banner, owner: banner);
        return banner;
    }
}
