/*
 * Provides static shortcuts for repeating, per-frame and one-off timers, each forwarded to the
 * timer manager with the name of the timer to run on. Leaving the name out selects
 * TimerManager.DefaultTimerName. Interval, IntervalFrame and Delay return a TimerInfo, while
 * DelayTask returns a Task to await.
 */
namespace MapleKit;

public static partial class Maple
{
    public static TimerManager TimerMgr => TimerManager.Required;

    public static Timer GetTimer(string timerName = TimerManager.DefaultTimerName) => TimerMgr.GetTimer(timerName);

    /// <summary>
    /// To choose a timer but keep the default count, name the argument, as in Interval(1f, tick,
    /// timerName: "ui"); a string in third place does not compile, because count is an int.
    /// </summary>
    public static TimerInfo Interval(float seconds, Action<int> onInterval, int count = -1, string timerName = TimerManager.DefaultTimerName) =>
        TimerMgr.Interval(seconds, onInterval, count, timerName);

    /// <summary>
    /// The delay sits between the interval and the callback: Interval(2f, 0.5f, tick) has interval
    /// 2 and delay 0.5.
    /// </summary>
    public static TimerInfo Interval(float seconds, float delay, Action<int> onInterval, int count = -1, string timerName = TimerManager.DefaultTimerName) =>
        TimerMgr.Interval(seconds, delay, onInterval, count, timerName);

    public static TimerInfo Interval(TimeSpan interval, Action<int> onInterval, int count = -1, string timerName = TimerManager.DefaultTimerName) =>
        TimerMgr.Interval(interval, onInterval, count, timerName);

    public static TimerInfo Interval(TimeSpan interval, TimeSpan delay, Action<int> onInterval, int count = -1, string timerName = TimerManager.DefaultTimerName) =>
        TimerMgr.Interval(interval, delay, onInterval, count, timerName);

    /// <summary>
    /// Unlike Interval, the callback receives a float, and the first value is passed on as a delay.
    /// </summary>
    public static TimerInfo IntervalFrame(float delay, Action<float> onInterval, int count = -1, string timerName = TimerManager.DefaultTimerName) =>
        TimerMgr.IntervalFrame(delay, onInterval, count, timerName);

    public static TimerInfo IntervalFrame(TimeSpan delay, Action<float> onInterval, int count = -1, string timerName = TimerManager.DefaultTimerName) =>
        TimerMgr.IntervalFrame(delay, onInterval, count, timerName);

    public static TimerInfo Delay(float seconds, Action onDelay, string timerName = TimerManager.DefaultTimerName) =>
        TimerMgr.Delay(seconds, onDelay, timerName);

    public static TimerInfo Delay(TimeSpan delay, Action onDelay, string timerName = TimerManager.DefaultTimerName) =>
        TimerMgr.Delay(delay, onDelay, timerName);

    public static Task DelayTask(float seconds, string timerName = TimerManager.DefaultTimerName) => TimerMgr.DelayTask(seconds, timerName);

    public static Task DelayTask(TimeSpan delay, string timerName = TimerManager.DefaultTimerName) => TimerMgr.DelayTask(delay, timerName);
}
