using System.Numerics;

namespace Engine;

/// <summary>
/// Marks a node as the top of a drawn UI tree. A root canvas (no enabled canvas above it) covers the screen:
/// its node's size is the screen divided by the scale factor and its rectangle is placed over the screen.
/// A nested canvas draws as part of its parent canvas unless <see cref="OverrideSorting"/> is set, in which case it
/// draws (and is hit-tested) in its own <see cref="SortingOrder"/> slot among all canvases.
/// </summary>
public sealed class Canvas : Component, IRootRect
{
    private Vector2 _appliedScreen;
    private float _appliedScale;

    public int SortingOrder { get; set; }

    public bool OverrideSorting { get; set; }

    /// <summary>True when no enabled canvas sits on an ancestor node.</summary>
    public bool IsRoot
    {
        get
        {
            for (var n = Node?.Parent; n != null; n = n.Parent)
            {
                var c = n.GetComponent<Canvas>();
                if (c != null && c.Enabled) return false;
            }
            return true;
        }
    }

    /// <summary>Whether this canvas is drawn in its own sorting slot rather than inside a parent canvas.</summary>
    internal bool IsSortingRoot => IsRoot || OverrideSorting;

    /// <summary>A nested canvas drawn in its own slot: the walk of the canvas around it must skip its node.</summary>
    internal bool IsNestedSlot => OverrideSorting && IsActiveAndEnabled && !IsRoot;

    /// <summary>Screen pixels per canvas unit: the scaler's factor, or 1 without a scaler.</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = Node?.GetComponent<CanvasScaler>();
            return scaler is { Enabled: true } ? scaler.ScaleFactorFor(ScreenSize) : 1f;
        }
    }

    private static Vector2 ScreenSize => Runtime.Current?.ScreenSize ?? new Vector2(720, 1280);

    Vector2 IRootRect.RootSize => ScreenSize / _appliedScale;

    Matrix4x4 IRootRect.RootMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(_appliedScale, _appliedScale, 1f);
            m.Translation = new Vector3(Node.Pivot * ScreenSize, 0);
            // A screen canvas ignores the placement of any (non-canvas) nodes above it.
            if (Node.Parent != null && Matrix4x4.Invert(Node.Parent.WorldMatrix, out var inverse)) m *= inverse;
            return m;
        }
    }

    protected override void OnEnable()
    {
        Runtime.Current?.Service<CanvasRegistry>().Add(this);
        RefreshRootRect();
    }

    protected override void OnDisable()
    {
        Runtime.Current?.Service<CanvasRegistry>().Remove(this);
        if (Node.RootRect == this) Node.RootRect = null;
    }

    /// <summary>
    /// Gives the node the screen rectangle while this canvas is a root, and re-places it when the screen or the
    /// scale changed; called on enable and before every draw and hit test.
    /// </summary>
    internal void RefreshRootRect()
    {
        if (!IsRoot)
        {
            if (Node.RootRect == this) Node.RootRect = null;
            return;
        }
        var screen = ScreenSize;
        var scale = ScaleFactor;
        if (scale <= 0 || float.IsNaN(scale)) scale = 1f;
        if (Node.RootRect == this && screen == _appliedScreen && scale == _appliedScale) return;
        _appliedScreen = screen;
        _appliedScale = scale;
        Node.RootRect = this;
    }
}
