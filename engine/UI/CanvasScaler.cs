using System.Numerics;

namespace Engine;

public enum ScreenMatchMode
{
    /// <summary>The whole reference area stays visible: scale = min(W / refW, H / refH).</summary>
    Expand,
    /// <summary>The reference area fills the screen, cropping: scale = max(W / refW, H / refH).</summary>
    Shrink,
}

/// <summary>Scales a root canvas so a layout authored at <see cref="ReferenceResolution"/> fits any screen.</summary>
public sealed class CanvasScaler : Component
{
    private Vector2 _referenceResolution = new(720, 1280);
    private ScreenMatchMode _matchMode = ScreenMatchMode.Expand;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set { _referenceResolution = value; Reapply(); }
    }

    public ScreenMatchMode MatchMode
    {
        get => _matchMode;
        set { _matchMode = value; Reapply(); }
    }

    protected override void OnEnable() => Reapply();

    protected override void OnDisable() => Reapply();

    private void Reapply()
    {
        var canvas = Node?.GetComponent<Canvas>();
        if (canvas is { IsActiveAndEnabled: true }) canvas.RefreshRootRect();
    }

    public float ScaleFactorFor(Vector2 screen)
    {
        var refSize = ReferenceResolution;
        if (refSize.X <= 0 || refSize.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        var sx = screen.X / refSize.X;
        var sy = screen.Y / refSize.Y;
        return MatchMode == ScreenMatchMode.Expand ? MathF.Min(sx, sy) : MathF.Max(sx, sy);
    }
}
