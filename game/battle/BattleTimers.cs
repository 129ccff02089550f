using Engine;

namespace Tarn;

/// <summary>
/// Delayed battle callbacks on scaled game time (hurt tints, effect parking, kill rewards) without a task or
/// closure per call: callers pass a cached static callback and its state object. Runs in the Update phase.
/// </summary>
public sealed class BattleTimers : IRuntimeService, IFrameWorkItem
{
    private struct Entry
    {
        public double Due;
        public Action<object> Callback;
        public object State;
    }

    private readonly List<Entry> _entries = new(256);
    private Runtime _runtime = null!;

    public static BattleTimers Current => Runtime.Require.Service<BattleTimers>();

    public int Pending => _entries.Count;

    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Loop.Register(FramePhase.Update, this);
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="state"/> once <paramref name="seconds"/> of game time have passed.</summary>
    public void After(double seconds, Action<object> callback, object state) =>
        _entries.Add(new Entry { Due = _runtime.Clock.Time + seconds, Callback = callback, State = state });

    bool IFrameWorkItem.MoveNext()
    {
        var now = _runtime.Clock.Time;
        // Entries added by callbacks land at the end and are looked at in this same pass only if already due.
        for (var i = 0; i < _entries.Count;)
        {
            var e = _entries[i];
            if (e.Due > now)
            {
                i++;
                continue;
            }
            _entries.RemoveAt(i);
            try
            {
                e.Callback(e.State);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Battle timer callback failed");
            }
        }
        return true;
    }
}
