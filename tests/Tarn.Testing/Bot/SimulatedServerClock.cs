namespace Tarn.Testing.Bot;

/// <summary>
/// The game server's clock in a bot run: a fixed start plus the client's simulated real time plus whole days
/// skipped by the run, so the server keeps pace with a game stepped at full speed and a run can jump to tomorrow.
/// </summary>
public sealed class SimulatedServerClock : TimeProvider
{
    private readonly DateTimeOffset _start;
    private long _skippedTicks;

    public SimulatedServerClock(DateTimeOffset start)
    {
        _start = start;
    }

    /// <summary>The client's seconds since its start; set once the client runtime exists.</summary>
    public Func<double> Elapsed { get; set; } = () => 0;

    public override DateTimeOffset GetUtcNow() =>
        _start + TimeSpan.FromSeconds(Elapsed()) + TimeSpan.FromTicks(Interlocked.Read(ref _skippedTicks));

    /// <summary>Moves the server's clock forward, as if the game had been closed for <paramref name="span"/>.</summary>
    public void Skip(TimeSpan span) => Interlocked.Add(ref _skippedTicks, span.Ticks);
}
