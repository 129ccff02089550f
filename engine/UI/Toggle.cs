using R3;

namespace Engine;

/// <summary>An on/off widget flipped by a click. In a <see cref="ToggleGroup"/> at most one member is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ICloneCallback
{
    private Subject<bool> _valueChanged = new();
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _checkmark;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Raised with the new value whenever <see cref="IsOn"/> changes.</summary>
    public event Action<bool>? OnValueChanged;

    public Observable<bool> ValueChanged => _valueChanged;

    /// <summary>The graphic shown only while the toggle is on.</summary>
    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            ApplyCheckmark();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (value == null) return;
            value.Register(this);
            if (_isOn) value.NotifyOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ApplyCheckmark();
        if (value) _group?.NotifyOn(this);
        if (!notify) return;
        try
        {
            OnValueChanged?.Invoke(value);
        }
        finally
        {
            _valueChanged.OnNext(value);
        }
    }

    private void ApplyCheckmark()
    {
        if (_checkmark != null) _checkmark.Enabled = _isOn;
    }

    /// <summary>A copy gets its own value stream and joins its group like the source did.</summary>
    void ICloneCallback.OnCloned()
    {
        _valueChanged = new Subject<bool>();
        _group?.Register(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _group?.Unregister(this);
        _valueChanged.OnCompleted();
        _valueChanged.Dispose();
    }
}
