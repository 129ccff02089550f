namespace MapleKit;

/// <summary>
/// One scheduled entry of a <see cref="Timer"/>: an optional delay, then either a period (int callback with the
/// number of whole periods elapsed) or every frame (float callback with the time since the previous call).
/// </summary>
public sealed class TimerInfo
{
    private const float FrameInterval = -1f;

    private float _deltaTime;
    private int _count;
    private readonly Action<int>? _callback;
    private readonly Action<float>? _frameCallback;
    private readonly float _interval;
    private float _delay;
    private bool _isDisposed;

    private TimerInfo(float interval, float delay, int count, Action<int>? callback, Action<float>? frameCallback)
    {
        _interval = interval;
        _delay = delay;
        _count = count;
        _callback = callback;
        _frameCallback = frameCallback;
    }

    internal static TimerInfo ForInterval(float interval, float delay, int count, Action<int>? callback) =>
        new(interval, delay, count, callback, null);

    internal static TimerInfo ForFrames(float delay, int count, Action<float> frameCallback) =>
        new(FrameInterval, delay, count, null, frameCallback);

    public float Interval => _interval;

    /// <summary>The delay still pending; -1 once it has ended.</summary>
    public float Delay => _delay;

    public bool IsDisposed => _isDisposed;

    /// <summary>Stops the entry: it fires no more and leaves its timer at the end of the next tick.</summary>
    public void Dispose() => _isDisposed = true;

    /// <summary>Calls the int callback (if any) with the remaining count, then stops the entry.</summary>
    public void DisposeInvoke()
    {
        _callback?.Invoke(_count);
        _isDisposed = true;
    }

    /// <summary>Advances the entry by one tick of <paramref name="dt"/> seconds, calling back when due.</summary>
    internal void Invoke(float dt)
    {
        if (_isDisposed) return;
        _deltaTime += dt;

        if (_delay >= 0)
        {
            if (_deltaTime <= _delay) return;
            // The time spent in the delay counts toward the first period.
            _delay = -1f;
            _isDisposed = _count == 0;
            _callback?.Invoke(0);
            return;
        }

        if (_deltaTime <= _interval) return;

        if (_interval < 0)
        {
            // Count and time are updated only after a successful call, so a failing call is repeated next tick.
            _frameCallback?.Invoke(_deltaTime);
            _deltaTime = 0;
            _count--;
            _isDisposed = _count == 0;
            return;
        }

        var n = Periods(_deltaTime, _interval);
        if (_count >= 1)
        {
            n = Math.Min(n, _count);
            _count -= n;
            _isDisposed = _count == 0;
        }
        _deltaTime -= _interval * n;
        _callback?.Invoke(n);
    }

    /// <summary>Whole periods in the accumulated time, rounded half to even; a zero period fires once per tick.</summary>
    private static int Periods(float deltaTime, float interval)
    {
        if (interval <= 0) return 1;
        var periods = Math.Round((double)(deltaTime / interval), MidpointRounding.ToEven);
        return periods >= int.MaxValue ? int.MaxValue : (int)periods;
    }
}
