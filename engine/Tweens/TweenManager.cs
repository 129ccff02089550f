using System.Numerics;

namespace Engine;

/// <summary>
/// Runs every tween of the runtime once per frame in the Update phase. A tween's body goes back to the pool the moment
/// it ends (its handles are told apart by version), and a new tween takes a pooled body in the list slot it already
/// has, so chains of tweens that start each other from completion callbacks neither grow the list nor allocate.
/// Tweens may be created or killed from any callback; the list is packed after each walk.
/// </summary>
public sealed class TweenManager : IRuntimeService, IFrameWorkItem
{
    /// <summary>Tolerance so a tween whose elapsed time sums to its duration in floating point still ends that frame.</summary>
    private const double EndTolerance = 1e-6;

    private readonly List<TweenState> _tweens = new();
    private readonly Stack<TweenState> _pool = new();
    private FrameClock _clock = new();

    /// <summary>Tweens not yet ended.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (t.Alive) n++;
            return n;
        }
    }

    public void Attach(Runtime runtime)
    {
        _clock = runtime.Clock;
        runtime.Loop.Register(FramePhase.Update, this);
    }

    internal TweenState Start(TweenAccessor accessor, object? target, float duration)
    {
        var s = _pool.Count > 0 ? _pool.Pop() : new TweenState();
        s.Pooled = false;
        s.Alive = true;
        s.Accessor = accessor;
        s.Target = target;
        s.Duration = float.IsNaN(duration) ? 0f : Math.Max(0f, duration);
        s.StartScaled = _clock.Time;
        s.StartReal = _clock.RealTime;
        if (!s.Listed)
        {
            s.Listed = true;
            _tweens.Add(s);
        }
        return s;
    }

    public bool MoveNext()
    {
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _tweens[i];
            if (s.Alive) Step(s);
        }
        Pack();
        return true;
    }

    private void Step(TweenState s)
    {
        if (s.TargetGone)
        {
            Retire(s);
            return;
        }
        var elapsed = s.RealTime ? _clock.RealTime - s.StartReal : _clock.Time - s.StartScaled;
        elapsed -= s.Delay;
        if (elapsed < 0) return;

        var version = s.Version;
        if (!EnsureStarted(s)) return;
        var t = s.Duration <= 0f || elapsed >= s.Duration - EndTolerance ? 1f : (float)(elapsed / s.Duration);
        if (!Apply(s, t)) return;
        Invoke(s.Update, "Tween update callback");
        if (t < 1f || s.Version != version || !s.Alive) return;
        var complete = s.Complete;
        Retire(s);
        Invoke(complete, "Tween complete callback");
    }

    /// <summary>Ends a tween now; with <paramref name="complete"/> it first jumps to its end value and runs its callbacks.</summary>
    internal void Kill(TweenState s, bool complete)
    {
        if (!s.Alive) return;
        if (!complete || s.TargetGone)
        {
            Retire(s);
            return;
        }
        if (!EnsureStarted(s) || !Apply(s, 1f)) return;
        var update = s.Update;
        var done = s.Complete;
        Retire(s);
        Invoke(update, "Tween update callback");
        Invoke(done, "Tween complete callback");
    }

    internal int KillAll(object target, bool complete)
    {
        var killed = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _tweens[i];
            if (!s.Alive || !ReferenceEquals(s.Target, target)) continue;
            Kill(s, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Ends a tween's life: its handles go inert and its body is free for the next tween.</summary>
    private void Retire(TweenState s)
    {
        if (s.Pooled) return;
        s.Reset();
        s.Pooled = true;
        _pool.Push(s);
    }

    /// <summary>The start value is read when the delay has run out, so a tween queued behind another starts where that one ended.</summary>
    private bool EnsureStarted(TweenState s)
    {
        if (s.Started) return true;
        s.Started = true;
        if (s.HasFrom) return true;
        try
        {
            s.From = s.Accessor.Read(s);
            s.HasFrom = true;
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tween could not read its start value");
            Retire(s);
            return false;
        }
    }

    private bool Apply(TweenState s, float t)
    {
        var k = t >= 1f && s.Curve == null ? 1f : s.EaseFraction(t);
        try
        {
            s.Accessor.Write(s, Vector4.Lerp(s.From, s.To, k));
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tween could not set its value");
            Retire(s);
            return false;
        }
    }

    private static void Invoke(Action? callback, string context)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, context);
        }
    }

    /// <summary>Drops the slots of ended tweens (their bodies are already pooled).</summary>
    private void Pack()
    {
        var write = 0;
        for (var read = 0; read < _tweens.Count; read++)
        {
            var s = _tweens[read];
            if (s.Alive)
            {
                _tweens[write++] = s;
                continue;
            }
            s.Listed = false;
        }
        _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
