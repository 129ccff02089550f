using Engine;
using R3;

namespace Tarn.Utils;

/// <summary>Swaps a toggle's background between an "on" and an "off" sprite as the toggle changes.</summary>
public sealed class ChangeBGToggle : Component
{
    public Sprite? OnSprite { get; set; }
    public Sprite? OffSprite { get; set; }
    public bool IsNativeSize { get; set; }

    /// <summary>The image to change; the node's own image when not set.</summary>
    public Image? m_BgImage { get; set; }

    private Toggle? m_Toggle;

    protected override void Awake()
    {
        m_BgImage ??= Node.GetComponent<Image>();
        m_Toggle = Node.GetComponent<Toggle>();
        if (m_Toggle == null) return;
        m_Toggle.ValueChanged.Subscribe(OnSelected).AddTo(this);
        OnSelected(m_Toggle.IsOn);
    }

    public void OnSelected(bool selected)
    {
        if (m_BgImage == null) return;
        m_BgImage.Sprite = selected ? OnSprite : OffSprite;
        if (IsNativeSize && m_BgImage.Sprite != null) m_BgImage.SetNativeSize();
    }
}
