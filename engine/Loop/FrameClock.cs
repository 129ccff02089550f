namespace Engine;

/// <summary>
/// The clocks of the frame loop. Real time counts every tick as given; game time is scaled by
/// <see cref="TimeScale"/> and stands still while any hold is on (a window in the background, a page over the
/// battle). Both only move when a frame begins.
/// </summary>
public sealed class FrameClock
{
    private readonly HashSet<object> _holds = new();
    private float _timeScale = 1f;

    public long FrameCount { get; internal set; }

    /// <summary>Seconds since start, unaffected by the time scale and the holds.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Scaled seconds since start; does not move while <see cref="IsHeld"/>.</summary>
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

    /// <summary>Whether any hold is on, so game time stands.</summary>
    public bool IsHeld => _holds.Count > 0;

    /// <summary>Stops game time from the next frame on until <paramref name="reason"/> is released; holding twice for one reason counts once.</summary>
    public void Hold(object reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        _holds.Add(reason);
    }

    /// <summary>Ends the hold of <paramref name="reason"/>; game time moves again once no hold is left. Releasing a reason not held does nothing.</summary>
    public void Release(object reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        _holds.Remove(reason);
    }

    /// <summary>Whether <paramref name="reason"/> holds the clock.</summary>
    public bool IsHeldBy(object reason) => _holds.Contains(reason);

    internal void Advance(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)realDelta;
        var gameDelta = IsHeld ? 0 : realDelta * _timeScale;
        DeltaTime = (float)gameDelta;
        RealTime += realDelta;
        Time += gameDelta;
    }
}
