/*
 * Gives callers one place to schedule delayed, periodic and per-frame callbacks without holding a
 * timer. Each scheduling method passes its arguments on to the timer that GetTimer finds or makes
 * under the given name, so callers using the same name share one timer. The TimerInfo returned is
 * the handle for stopping an entry early; DelayTask returns a Task instead.
 */
using Engine;

namespace MapleKit;

/// <summary>
/// Named timers, each a component on the persistent host "Maple.TimerManager", so timers keep running across
/// scene loads. <see cref="Initialize"/> creates the host; timers cannot be requested before that.
/// </summary>
public sealed class TimerManager : ManagerBase<TimerManager>
{
    public const string DefaultTimerName = "default";
    public const string HostName = "Maple.TimerManager";

    private readonly Dictionary<string, Timer> _timers = new();
    private Node? _host;

    private TimerManager() { }

    public override void Initialize()
    {
        _host = Node.CreateRoot(HostName);
        _host.DontDestroyOnLoad();
    }

    /// <summary>The timer of that name, created on first use.</summary>
    public Timer GetTimer(string timerName = DefaultTimerName)
    {
        if (_timers.TryGetValue(timerName, out var timer)) return timer;
        // Checked only when a timer has to be made. The same exception also covers a host that was
        // created and later destroyed.
        if (_host == null || _host.IsDestroyed)
            throw new InvalidOperationException($"{HostName} is missing: TimerManager.Initialize has not run.");
        // The name is set before the component joins the host, and the map entry comes last, so a
        // failure while adding leaves no entry behind.
        timer = _host.AddComponent(new Timer { timerName = timerName });
        _timers[timerName] = timer;
        return timer;
    }

    /// <summary>
    /// The callback gets the periods elapsed since its last call, not a running total: with 1
    /// second periods, 2.6 accumulated seconds give 3. A negative count sets no limit.
    /// </summary>
    public TimerInfo Interval(float seconds, Action<int> onInterval, int count = -1, string timerName = DefaultTimerName) =>
        GetTimer(timerName).Interval(seconds, onInterval, count);

    /// <summary>
    /// When the delay ends the callback first gets 0, and that call does not use up the count.
    /// </summary>
    public TimerInfo Interval(float seconds, float delay, Action<int> onInterval, int count = -1, string timerName = DefaultTimerName) =>
        GetTimer(timerName).Interval(seconds, delay, onInterval, count);

    public TimerInfo Interval(TimeSpan interval, Action<int> onInterval, int count = -1, string timerName = DefaultTimerName) =>
        GetTimer(timerName).Interval(interval, onInterval, count);

    public TimerInfo Interval(TimeSpan interval, TimeSpan delay, Action<int> onInterval, int count = -1, string timerName = DefaultTimerName) =>
        GetTimer(timerName).Interval(interval, delay, onInterval, count);

    /// <summary>
    /// Here the count limits calls, not periods. The first value passed also includes the time
    /// spent in the delay.
    /// </summary>
    public TimerInfo IntervalFrame(float delay, Action<float> onInterval, int count = -1, string timerName = DefaultTimerName) =>
        GetTimer(timerName).IntervalFrame(delay, onInterval, count);

    public TimerInfo IntervalFrame(TimeSpan delay, Action<float> onInterval, int count = -1, string timerName = DefaultTimerName) =>
        GetTimer(timerName).IntervalFrame(delay, onInterval, count);

    public TimerInfo Delay(float seconds, Action onDelay, string timerName = DefaultTimerName) =>
        GetTimer(timerName).Delay(seconds, onDelay);

    public TimerInfo Delay(TimeSpan delay, Action onDelay, string timerName = DefaultTimerName) =>
        GetTimer(timerName).Delay(delay, onDelay);

    public Task DelayTask(float seconds, string timerName = DefaultTimerName) => GetTimer(timerName).DelayTask(seconds);

    public Task DelayTask(TimeSpan delay, string timerName = DefaultTimerName) => GetTimer(timerName).DelayTask(delay);
}
