namespace Engine;

/// <summary>
/// The clocks of the frame loop. Real time counts every tick as given; game time is scaled by
/// <see cref="TimeScale"/>. Both only move when a frame begins.
/// </summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;

    public long FrameCount { get; internal set; }

    /// <summary>Seconds since start, unaffected by the time scale.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; internal set; }

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    internal void Advance(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)realDelta;
        DeltaTime = (float)(realDelta * _timeScale);
        RealTime += realDelta;
        Time += realDelta * _timeScale;
    }
}
