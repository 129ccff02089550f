using System.Diagnostics;

namespace Tarn.GameServer.Tests;

/// <summary>
/// A clock the test moves by hand, so day turns happen on demand. A frozen clock stands still between moves; a
/// running one goes on with real time from its start, as a server beside a database's clock must.
/// </summary>
public sealed class ManualClock(DateTimeOffset start, bool running = false) : TimeProvider
{
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private TimeSpan _moved;

    /// <summary>A clock that runs with real time, moved by <paramref name="offset"/>.</summary>
    public static ManualClock Running(TimeSpan offset = default) => new(DateTimeOffset.UtcNow + offset, running: true);

    public override DateTimeOffset GetUtcNow() => start + _moved + (running ? _since.Elapsed : TimeSpan.Zero);

    public void Advance(TimeSpan by) => _moved += by;

    public long UnixSeconds => GetUtcNow().ToUnixTimeSeconds();
}
