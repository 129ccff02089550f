using System.Numerics;

namespace Engine;

/// <summary>
/// A drag-scrolled view: dragging anywhere inside moves <see cref="Content"/> within the clipping
/// <see cref="Viewport"/> (put a <see cref="Mask"/> on it) along the enabled axes. The content is kept covering the
/// viewport: a content smaller than the viewport stays pinned to its top (or left) edge. After a release the content
/// glides on with decaying speed when <see cref="Inertia"/> is on. The mouse wheel scrolls it by
/// <see cref="WheelStep"/> viewport units a notch (a view that scrolls only sideways takes the wheel sideways).
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Viewport units one wheel notch scrolls by default: about a short row.</summary>
    public const float DefaultWheelStep = 80f;

    private Node? _viewport;
    private bool _dragging;
    private Vector2 _lastContentPosition;

    public Node? Content { get; set; }

    /// <summary>The visible window; this node when not set.</summary>
    public Node Viewport
    {
        get => _viewport ?? Node;
        set => _viewport = value;
    }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>The current glide speed in content-parent units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    /// <summary>Viewport units one wheel notch scrolls.</summary>
    public float WheelStep { get; set; } = DefaultWheelStep;

    /// <summary>0 at the bottom of the content, 1 at the top (the start).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!TryBounds(out var view, out var content)) return 1f;
            var range = content.Height - view.Height;
            return range <= 0 ? 1f : Math.Clamp((view.Y - content.Y) / range, 0f, 1f);
        }
        set
        {
            if (!TryBounds(out var view, out var content)) return;
            var range = content.Height - view.Height;
            if (range <= 0) return;
            var wantedY = view.Y - Math.Clamp(value, 0f, 1f) * range;
            MoveContent(new Vector2(0, wantedY - content.Y));
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        Velocity = Vector2.Zero;
        if (Content != null) _lastContentPosition = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null) return;
        var parentDelta = ScreenDeltaToContentParent(eventData.Position, eventData.Delta);
        parentDelta = Mask(parentDelta);
        Content.AnchoredPosition += parentDelta;
        Clamp();
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <summary>Turning the wheel away from the user shows what lies above (or to the left); the content stays covering the viewport.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (_dragging || Content == null) return;
        var notches = eventData.ScrollDelta;
        // A sideways-only view takes the ordinary vertical wheel as sideways motion.
        if (Horizontal && !Vertical && notches.X == 0) notches = new Vector2(-notches.Y, 0);
        var move = Mask(new Vector2(-notches.X, -notches.Y) * WheelStep);
        if (move == Vector2.Zero) return;
        Velocity = Vector2.Zero;
        MoveContent(move);
        Clamp();
        _lastContentPosition = Content.AnchoredPosition;
    }

    protected override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected override void Update()
    {
        if (Content == null) return;
        var dt = Runtime.Current?.Clock.UnscaledDeltaTime ?? 0f;
        if (_dragging && dt > 0)
        {
            // While held, the glide speed follows the content's recent motion, so a pause before release stops it.
            var moved = (Content.AnchoredPosition - _lastContentPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, moved, MathF.Min(1f, dt * 10f));
        }
        else if (dt > 0 && Velocity != Vector2.Zero)
        {
            if (!Inertia || Velocity.Length() < 1f) Velocity = Vector2.Zero;
            else
            {
                Content.AnchoredPosition += Mask(Velocity * dt);
                Velocity *= MathF.Pow(DecelerationRate, dt);
            }
        }
        var corrected = Clamp();
        if (corrected.X != 0) Velocity = Velocity with { X = 0 };
        if (corrected.Y != 0) Velocity = Velocity with { Y = 0 };
        _lastContentPosition = Content.AnchoredPosition;
    }

    /// <summary>Moves the content back so it covers the viewport; returns the correction (viewport units).</summary>
    public Vector2 Clamp()
    {
        if (!TryBounds(out var view, out var content)) return Vector2.Zero;
        var offset = Vector2.Zero;
        if (Vertical)
        {
            if (content.Height <= view.Height || content.YMax < view.YMax) offset.Y = view.YMax - content.YMax;
            else if (content.Y > view.Y) offset.Y = view.Y - content.Y;
        }
        if (Horizontal)
        {
            if (content.Width <= view.Width || content.X > view.X) offset.X = view.X - content.X;
            else if (content.XMax < view.XMax) offset.X = view.XMax - content.XMax;
        }
        if (MathF.Abs(offset.X) < 1e-3f) offset.X = 0;
        if (MathF.Abs(offset.Y) < 1e-3f) offset.Y = 0;
        if (offset != Vector2.Zero) MoveContent(offset);
        return offset;
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    /// <summary>The viewport's rectangle and the content's bounds, both in the viewport's local space.</summary>
    private bool TryBounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        if (Content == null || Content.IsDestroyed) return false;
        var viewport = Viewport;
        view = viewport.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = viewport.WorldToLocal(corners[i]);
            var p2 = new Vector2(p.X, p.Y);
            min = Vector2.Min(min, p2);
            max = Vector2.Max(max, p2);
        }
        content = Rect.FromMinMax(min, max);
        return true;
    }

    /// <summary>Shifts the content by an offset given in viewport units.</summary>
    private void MoveContent(Vector2 viewportOffset)
    {
        var viewport = Viewport;
        var a = viewport.LocalToWorld(Vector3.Zero);
        var b = viewport.LocalToWorld(new Vector3(viewportOffset, 0));
        Content!.AnchoredPosition += ToContentParent(a, b);
    }

    private Vector2 ScreenDeltaToContentParent(Vector2 position, Vector2 delta) =>
        ToContentParent(new Vector3(position - delta, 0), new Vector3(position, 0));

    private Vector2 ToContentParent(Vector3 worldFrom, Vector3 worldTo)
    {
        var parent = Content!.Parent;
        if (parent == null) return new Vector2(worldTo.X - worldFrom.X, worldTo.Y - worldFrom.Y);
        var from = parent.WorldToLocal(worldFrom);
        var to = parent.WorldToLocal(worldTo);
        return new Vector2(to.X - from.X, to.Y - from.Y);
    }
}
