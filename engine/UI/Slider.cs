using System.Numerics;
using R3;

namespace Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill node whose anchors span the
/// filled fraction of the slider, and optionally a handle node anchored at the value's point. Display only: a game
/// component that takes the pointer sets the value.
/// </summary>
public sealed class Slider : Component, ICloneCallback
{
    private Subject<float> _valueChanged = new();
    private float _min;
    private float _max = 1f;
    private float _value;
    private float _requested;
    private Node? _fillRect;
    private Node? _handleRect;

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_requested); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_requested); }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>
    /// The value, clamped to the range. A range change re-clamps the last value asked for, so the order in which
    /// a template sets the value and the range does not matter.
    /// </summary>
    public float Value
    {
        get => _value;
        set => Set(value);
    }

    /// <summary>The value's place in the range, 0..1 (0 for an empty range).</summary>
    public float NormalizedValue
    {
        get => _max - _min is var span && span > 0 ? (_value - _min) / span : 0f;
        set => Value = _min + (_max - _min) * value;
    }

    /// <summary>The fill node, stretched along the slider's direction to the normalised value.</summary>
    public Node? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; ApplyFill(); }
    }

    /// <summary>The handle node, anchored at the value's point along the slider's direction (its size is its own).</summary>
    public Node? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; ApplyFill(); }
    }

    public event Action<float>? OnValueChanged;

    public Observable<float> ValueChanged => _valueChanged;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify = true)
    {
        _requested = value;
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) { ApplyFill(); return; }
        _value = v;
        ApplyFill();
        if (!notify) return;
        try
        {
            OnValueChanged?.Invoke(v);
        }
        finally
        {
            _valueChanged.OnNext(v);
        }
    }

    private void ApplyFill()
    {
        var t = NormalizedValue;
        if (_handleRect is { IsDestroyed: false })
        {
            var point = Direction switch
            {
                SliderDirection.RightToLeft => new Vector2(1 - t, 0.5f),
                SliderDirection.BottomToTop => new Vector2(0.5f, t),
                SliderDirection.TopToBottom => new Vector2(0.5f, 1 - t),
                _ => new Vector2(t, 0.5f),
            };
            _handleRect.AnchorMin = point;
            _handleRect.AnchorMax = point;
        }
        if (_fillRect == null || _fillRect.IsDestroyed) return;
        var (min, max) = Direction switch
        {
            SliderDirection.RightToLeft => (new Vector2(1 - t, 0), Vector2.One),
            SliderDirection.BottomToTop => (Vector2.Zero, new Vector2(1, t)),
            SliderDirection.TopToBottom => (new Vector2(0, 1 - t), Vector2.One),
            _ => (Vector2.Zero, new Vector2(t, 1)),
        };
        _fillRect.AnchorMin = min;
        _fillRect.AnchorMax = max;
    }

    void ICloneCallback.OnCloned() => _valueChanged = new Subject<float>();

    protected override void OnDestroy()
    {
        _valueChanged.OnCompleted();
        _valueChanged.Dispose();
    }
}
