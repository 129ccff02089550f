namespace MapleKit;

/// <summary>The canvases pages live on, drawn in this order (each above the ones before).</summary>
public enum E_PageLayer
{
    Default = 0,
    Window = 1,
    Popup = 2,
    Top = 3,
    Hidden = 4,
}
