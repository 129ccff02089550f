namespace Engine;

/// <summary>
/// Delayed calls on game or real time without a task or closure per call: callers pass a cached static callback
/// and its state object. A call can be cancelled through its handle, and is dropped unheard when the node that
/// owns it has been destroyed. Runs in the Update phase; calls that come due in the same frame run in the order
/// they were scheduled.
/// </summary>
public sealed class Scheduler : IRuntimeService, IFrameWorkItem
{
    private struct Entry
    {
        public long Id;
        public double Due;
        public Action<object>? Callback;
        public object State;
        public Node? Owner;
    }

    private readonly List<Entry> _game = new(256);
    private readonly List<Entry> _real = new(32);
    private Runtime _runtime = null!;
    private long _lastId;

    public static Scheduler Current => Runtime.Require.Service<Scheduler>();

    /// <summary>Calls scheduled and neither run, cancelled nor dropped yet.</summary>
    public int Pending => Count(_game) + Count(_real);

    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Loop.Register(FramePhase.Update, this);
    }

    /// <summary>
    /// Calls <paramref name="callback"/> with <paramref name="state"/> once <paramref name="seconds"/> of game time
    /// (or of real time) have passed, unless cancelled first or <paramref name="owner"/> is destroyed by then.
    /// </summary>
    public ScheduledCall After(double seconds, Action<object> callback, object state, Node? owner = null, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var now = realTime ? _runtime.Clock.RealTime : _runtime.Clock.Time;
        var id = ++_lastId;
        (realTime ? _real : _game).Add(new Entry { Id = id, Due = now + seconds, Callback = callback, State = state, Owner = owner });
        return new ScheduledCall(this, id, realTime);
    }

    /// <summary>Cancels a pending call; false when it already ran, was cancelled or was dropped.</summary>
    public bool Cancel(ScheduledCall call)
    {
        if (call.Id == 0) return false;
        var entries = call.RealTime ? _real : _game;
        var i = IndexOf(entries, call.Id);
        if (i < 0) return false;
        var e = entries[i];
        e.Callback = null;
        entries[i] = e;
        return true;
    }

    /// <summary>Whether the call is still waiting to run.</summary>
    public bool IsPending(ScheduledCall call) => call.Id != 0 && IndexOf(call.RealTime ? _real : _game, call.Id) >= 0;

    bool IFrameWorkItem.MoveNext()
    {
        Run(_game, _runtime.Clock.Time);
        Run(_real, _runtime.Clock.RealTime);
        return true;
    }

    /// <summary>
    /// One pass that runs the due calls and closes the gaps they leave, in place. Calls added by callbacks land at
    /// the end and run in this same pass only if already due; a slot already passed is cleared, so a cancel from a
    /// callback never finds a stale copy.
    /// </summary>
    private static void Run(List<Entry> entries, double now)
    {
        var kept = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Callback != null && e.Due > now)
            {
                if (kept != i)
                {
                    entries[kept] = e;
                    entries[i] = default;
                }
                kept++;
                continue;
            }
            entries[i] = default;
            if (e.Callback == null || e.Owner is { IsDestroyed: true }) continue;
            try
            {
                e.Callback(e.State);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Scheduled call failed");
            }
        }
        entries.RemoveRange(kept, entries.Count - kept);
    }

    private static int IndexOf(List<Entry> entries, long id)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Id == id) return entries[i].Callback != null ? i : -1;
        }
        return -1;
    }

    private static int Count(List<Entry> entries)
    {
        var n = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Callback != null && entries[i].Owner is not { IsDestroyed: true }) n++;
        }
        return n;
    }
}

/// <summary>A handle to one call of the <see cref="Scheduler"/>; the default handle refers to no call.</summary>
public readonly struct ScheduledCall
{
    private readonly Scheduler? _scheduler;

    internal ScheduledCall(Scheduler scheduler, long id, bool realTime)
    {
        _scheduler = scheduler;
        Id = id;
        RealTime = realTime;
    }

    internal long Id { get; }
    internal bool RealTime { get; }

    public bool IsPending => _scheduler?.IsPending(this) ?? false;

    /// <summary>Cancels the call if it is still pending; false otherwise.</summary>
    public bool Cancel() => _scheduler?.Cancel(this) ?? false;
}
