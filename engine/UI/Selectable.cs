namespace Engine;

/// <summary>
/// Base of widgets the player presses (buttons, toggles): whether they react, and the tint their target graphic
/// shows for the normal, pressed and disabled states.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _target;
    private bool _pressed;

    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic tinted by the state; by default the graphic on this node.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (_target == null && Node != null) Link(Node.GetComponent<Graphic>());
            return _target;
        }
        set => Link(value);
    }

    /// <summary>Interactable, and no enclosing canvas group turns interaction off.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UiAncestry.GroupsAllowInteraction(Node);

    /// <summary>A switched-off component leaves its graphic in the normal look.</summary>
    internal Color CurrentTint =>
        !Enabled ? NormalColor
        : !Interactable || !UiAncestry.GroupsAllowInteraction(Node) ? DisabledColor
        : _pressed ? PressedColor
        : NormalColor;

    protected override void Awake() => _ = TargetGraphic;

    protected override void OnDisable() => _pressed = false;

    protected override void OnDestroy()
    {
        if (_target != null && _target.TintSource == this) _target.TintSource = null;
    }

    public virtual void OnPointerDown(PointerEventData eventData) => _pressed = IsInteractable();

    public virtual void OnPointerUp(PointerEventData eventData) => _pressed = false;

    internal void AdoptDefaultTarget(Graphic graphic)
    {
        if (_target == null) Link(graphic);
    }

    private void Link(Graphic? graphic)
    {
        if (_target != null && _target.TintSource == this) _target.TintSource = null;
        _target = graphic;
        if (graphic != null) graphic.TintSource = this;
    }
}
