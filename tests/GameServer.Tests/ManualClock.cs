namespace Tarn.GameServer.Tests;

/// <summary>A clock the test moves by hand, so day turns happen on demand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;

    public long UnixSeconds => _now.ToUnixTimeSeconds();
}
