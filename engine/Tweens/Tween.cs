using System.Numerics;

namespace Engine;

/// <summary>
/// A handle to a running tween. Settings chain (<c>node.TweenScale(1.5f, 0.15f).SetEase(Ease.OutBack)</c>) and
/// apply until the tween ends. Once it has ended the handle goes inert: its setters and <see cref="Kill"/> do nothing
/// and <see cref="IsActive"/> is false, so keeping a handle around is always safe. <c>default</c> is an inert handle.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    /// <summary>The ease of a tween that names none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly TweenManager? _manager;
    private readonly TweenState? _state;
    private readonly int _version;

    internal Tween(TweenManager manager, TweenState state)
    {
        _manager = manager;
        _state = state;
        _version = state.Version;
    }

    /// <summary>True until the tween completes, is killed or its target is destroyed.</summary>
    public bool IsActive => _state != null && _state.Version == _version && _state.Alive;

    private TweenState? Live => IsActive ? _state : null;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } s)
        {
            s.Ease = ease;
            s.Curve = null;
        }
        return this;
    }

    /// <summary>Eases along a curve: the tween's progress maps onto the curve's keys from first to last.</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        if (Live is { } s) s.Curve = curve;
        return this;
    }

    /// <summary>Waits this many seconds (from creation) before starting; the start value is read when it starts.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } s) s.Delay = float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs on real time instead of the scaled game clock.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (Live is { } s) s.RealTime = realTime;
        return this;
    }

    /// <summary>Ties the tween to an object for <see cref="KillAll"/>; a node or component target also ends it when destroyed.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } s) s.Target = target;
        return this;
    }

    /// <summary>Called every frame the tween sets its value (after the value is set).</summary>
    public Tween OnUpdate(Action callback)
    {
        if (Live is { } s) s.Update = callback;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (also by <c>Kill(complete: true)</c>).</summary>
    public Tween OnComplete(Action callback)
    {
        if (Live is { } s) s.Complete = callback;
        return this;
    }

    /// <summary>Stops the tween where it is, or with <paramref name="complete"/> jumps to its end value and completes it.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } s) _manager!.Kill(s, complete);
    }

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Create(FloatAccessor.Instance, null, new Vector4(to, 0, 0, 0), duration);
        tween._state!.FloatSetter = setter;
        tween._state.From = new Vector4(from, 0, 0, 0);
        tween._state.HasFrom = true;
        return tween;
    }

    /// <summary>Tweens a number from its current value (read by <paramref name="getter"/> when the tween starts) to <paramref name="to"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Create(FloatAccessor.Instance, null, new Vector4(to, 0, 0, 0), duration);
        tween._state!.FloatGetter = getter;
        tween._state.FloatSetter = setter;
        return tween;
    }

    /// <summary>Kills every running tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillAll(object target, bool complete = false)
    {
        if (target == null || Runtime.Current is not { } runtime) return 0;
        return runtime.TryGetService<TweenManager>(out var manager) ? manager.KillAll(target, complete) : 0;
    }

    internal static Tween Create(TweenAccessor accessor, object? target, Vector4 to, float duration)
    {
        var manager = Runtime.Require.Service<TweenManager>();
        var state = manager.Start(accessor, target, duration);
        state.To = to;
        return new Tween(manager, state);
    }

    public bool Equals(Tween other) => _state == other._state && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_state, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
