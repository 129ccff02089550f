using System.Numerics;

namespace Engine;

/// <summary>
/// The pooled body of a tween. <see cref="Tween"/> handles point at it together with the <see cref="Version"/>
/// they were made for, so a handle kept after its tween ended can never steer the next tween that reuses the body.
/// </summary>
internal sealed class TweenState
{
    public int Version;
    public bool Alive;
    public bool Started;

    /// <summary>Held in the manager's pool, free for the next tween.</summary>
    public bool Pooled;

    /// <summary>Has a slot in the manager's list (a pooled body may keep its slot until the list is packed).</summary>
    public bool Listed;

    public TweenAccessor Accessor = FloatAccessor.Instance;
    public object? Target;
    public Action<float>? FloatSetter;
    public Func<float>? FloatGetter;

    public Vector4 From;
    public Vector4 To;
    public bool HasFrom;

    public float Duration;
    public float Delay;
    public Ease Ease = Tween.DefaultEase;
    public AnimationCurve? Curve;
    public bool RealTime;
    public double StartScaled;
    public double StartReal;

    public Action? Update;
    public Action? Complete;

    /// <summary>A tween whose node or component was destroyed ends without callbacks.</summary>
    public bool TargetGone => Target switch
    {
        Node n => n.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    public float EaseFraction(float t)
    {
        if (Curve == null) return EaseFunctions.Evaluate(Ease, t);
        return Curve.Evaluate(Curve.StartTime + t * (Curve.EndTime - Curve.StartTime));
    }

    public void Reset()
    {
        Version++;
        Alive = false;
        Started = false;
        Accessor = FloatAccessor.Instance;
        Target = null;
        FloatSetter = null;
        FloatGetter = null;
        From = To = default;
        HasFrom = false;
        Duration = Delay = 0f;
        Ease = Tween.DefaultEase;
        Curve = null;
        RealTime = false;
        Update = null;
        Complete = null;
    }
}
