namespace Engine;

/// <summary>
/// A <see cref="TimeProvider"/> over one of the loop's clocks: scaled game time or real time. Its timers fire
/// in the PreUpdate phase of the first frame whose clock has reached their due time, at most once per frame each,
/// so a gate a timer reopens (ThrottleFirst) lets that same frame's input and updates through;
/// a periodic timer keeps its cadence and skips the periods a long frame jumped over. A timer armed during the
/// timer pass waits for the next frame.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider, IFrameWorkItem
{
    private readonly FrameClock _clock;
    private readonly bool _realTime;
    private readonly DateTimeOffset _origin = DateTimeOffset.UtcNow;
    private readonly object _gate = new();
    private readonly List<LoopTimer> _timers = new();
    private LoopTimer[] _snapshot = new LoopTimer[16];
    private long _pass;
    private bool _ticking;

    public EngineTimeProvider(FrameLoop loop, bool realTime)
    {
        _clock = loop.Clock;
        _realTime = realTime;
        loop.Register(FramePhase.PreUpdate, this);
    }

    /// <summary>True for the provider over real time, false for scaled game time.</summary>
    public bool IsRealTime => _realTime;

    /// <summary>Seconds on this provider's clock.</summary>
    public double Now => _realTime ? _clock.RealTime : _clock.Time;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)(Now * TimeSpan.TicksPerSecond);

    public override DateTimeOffset GetUtcNow() => _origin.AddTicks(GetTimestamp());

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new LoopTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Timers waiting to fire.</summary>
    public int ScheduledCount
    {
        get
        {
            lock (_gate)
            {
                var n = 0;
                foreach (var t in _timers)
                {
                    if (t.Armed) n++;
                }
                return n;
            }
        }
    }

    bool IFrameWorkItem.MoveNext()
    {
        int count;
        lock (_gate)
        {
            _pass++;
            _ticking = true;
            count = _timers.Count;
            if (_snapshot.Length < count) _snapshot = new LoopTimer[Math.Max(count, _snapshot.Length * 2)];
            _timers.CopyTo(_snapshot);
        }
        try
        {
            var now = Now;
            for (var i = 0; i < count; i++) _snapshot[i].FireIfDue(now, _pass);
        }
        finally
        {
            Array.Clear(_snapshot, 0, count);
            lock (_gate)
            {
                _ticking = false;
                DropDisarmed();
            }
        }
        return true;
    }

    /// <summary>Forgets timers that no longer wait; re-arming one lists it again.</summary>
    private void DropDisarmed()
    {
        var write = 0;
        for (var read = 0; read < _timers.Count; read++)
        {
            var t = _timers[read];
            if (t.Armed) _timers[write++] = t;
            else t.Listed = false;
        }
        _timers.RemoveRange(write, _timers.Count - write);
    }

    private void Arm(LoopTimer timer)
    {
        lock (_gate)
        {
            timer.ArmedInPass = _ticking ? _pass : 0;
            if (timer.Listed) return;
            timer.Listed = true;
            _timers.Add(timer);
        }
    }

    private sealed class LoopTimer : ITimer
    {
        private readonly EngineTimeProvider _owner;
        private readonly TimerCallback _callback;
        private readonly object? _state;
        private double _due;
        private double _period;
        private bool _disposed;

        public LoopTimer(EngineTimeProvider owner, TimerCallback callback, object? state)
        {
            _owner = owner;
            _callback = callback;
            _state = state;
        }

        public bool Armed { get; private set; }
        public bool Listed { get; set; }
        public long ArmedInPass { get; set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            ValidateSpan(dueTime, nameof(dueTime));
            ValidateSpan(period, nameof(period));
            lock (_owner._gate)
            {
                if (_disposed) return false;
                if (dueTime == Timeout.InfiniteTimeSpan)
                {
                    Armed = false;
                    return true;
                }
                _due = _owner.Now + dueTime.TotalSeconds;
                _period = period == Timeout.InfiniteTimeSpan || period == TimeSpan.Zero ? 0 : period.TotalSeconds;
                Armed = true;
            }
            _owner.Arm(this);
            return true;
        }

        public void FireIfDue(double now, long pass)
        {
            lock (_owner._gate)
            {
                if (!Armed || ArmedInPass == pass || now < _due - 1e-9) return;
                if (_period > 0)
                {
                    _due += _period;
                    if (_due <= now + 1e-9) _due = now + _period;
                }
                else
                {
                    Armed = false;
                }
            }
            try
            {
                _callback(_state);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Timer callback failed");
            }
        }

        public void Dispose()
        {
            lock (_owner._gate)
            {
                _disposed = true;
                Armed = false;
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }

        private static void ValidateSpan(TimeSpan span, string name)
        {
            if (span < TimeSpan.Zero && span != Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(name, span, "Timer spans must be zero or more, or infinite.");
        }
    }
}
