using R3;

namespace Engine;

/// <summary>A pressable widget: a release on the button after a press on it is a click, raised while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ICloneCallback
{
    private Subject<Unit> _clicked = new();
    private Image? _image;

    /// <summary>Raised on each accepted click.</summary>
    public event Action? OnClick;

    /// <summary>The clicks as a stream; completes when the button is destroyed.</summary>
    public Observable<Unit> Clicked => _clicked;

    /// <summary>The button's own image (for sprite swaps).</summary>
    public Image? Image
    {
        get => _image ??= Node?.GetComponent<Image>();
        set => _image = value;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        try
        {
            OnClick?.Invoke();
        }
        finally
        {
            // A click handler may destroy its own button (a close button); the stream is gone then.
            if (!IsDestroyed) _clicked.OnNext(Unit.Default);
        }
    }

    /// <summary>A copy gets its own click stream.</summary>
    void ICloneCallback.OnCloned() => _clicked = new Subject<Unit>();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _clicked.OnCompleted();
        _clicked.Dispose();
    }
}
