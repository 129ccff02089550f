using Microsoft.Extensions.Logging;

namespace Tarn.GameServer.Pipeline;

/// <summary>
/// Watches how far this instance's clock is from the database's. Every instance on a shared database turns the day
/// and keeps the replay record by its own clock, so an instance whose clock is out of step would let a day's caps be
/// claimed twice or accept an envelope another one has already served; it refuses to serve until its clock agrees again.
/// The check runs at start and every ten seconds; a failed reading keeps the last verdict.
/// </summary>
internal sealed class ClockAgreement : IDisposable
{
    private static readonly TimeSpan CheckInterval = TimeSpan.FromSeconds(10);

    private readonly Func<CancellationToken, Task<DateTimeOffset>> _readDatabaseClock;
    private readonly TimeProvider _clock;
    private readonly double _maxSkewSeconds;
    private readonly ILogger _log;
    private Timer? _timer;
    private int _checking;
    private volatile bool _inStep = true;

    public ClockAgreement(Func<CancellationToken, Task<DateTimeOffset>> readDatabaseClock, TimeProvider clock, int maxSkewSeconds, ILogger log)
    {
        _readDatabaseClock = readDatabaseClock;
        _clock = clock;
        _maxSkewSeconds = maxSkewSeconds;
        _log = log;
    }

    public bool InStep => _inStep;

    /// <summary>Checks once, then keeps checking in the background.</summary>
    public async Task StartAsync(CancellationToken cancel)
    {
        await CheckAsync(cancel).ConfigureAwait(false);
        _timer = new Timer(_ => _ = CheckInBackgroundAsync(), null, CheckInterval, CheckInterval);
    }

    public void Dispose() => _timer?.Dispose();

    private async Task CheckInBackgroundAsync()
    {
        if (Interlocked.Exchange(ref _checking, 1) != 0)
        {
            return;
        }
        try
        {
            await CheckAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogWarning("could not read the database clock: {Error}", e.GetType().Name);
        }
        finally
        {
            Volatile.Write(ref _checking, 0);
        }
    }

    /// <summary>Compares the database's clock with the middle of the round trip by this instance's clock.</summary>
    private async Task CheckAsync(CancellationToken cancel)
    {
        var before = _clock.GetUtcNow();
        var database = await _readDatabaseClock(cancel).ConfigureAwait(false);
        var after = _clock.GetUtcNow();
        double skew = (before + (after - before) / 2 - database).TotalSeconds;
        bool inStep = Math.Abs(skew) <= _maxSkewSeconds;
        if (inStep != _inStep)
        {
            if (inStep)
            {
                _log.LogWarning("the clock agrees with the database again ({Skew:F1} s); serving", skew);
            }
            else
            {
                _log.LogError("the clock is {Skew:F1} s off the database's (at most {Max} s allowed); refusing every request until it agrees",
                    skew, _maxSkewSeconds);
            }
        }
        _inStep = inStep;
    }
}
