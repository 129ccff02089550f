using Engine;

namespace MapleKit;

/// <summary>
/// A named group of scheduled entries, advanced by one routine that runs once per frame after the update
/// phase, on real time. The routine runs only while the timer has entries.
/// </summary>
public sealed class Timer : Component
{
    private readonly List<TimerInfo> _timerInfos = new();
    private int _infoCount;
    private bool _isNeedRemoved;
    private TimerRoutine? _routine;
    private bool _isActive = true;

    /// <summary>Multiplier applied to measured time.</summary>
    public int timeScale = 1;

    public string timerName = TimerManager.DefaultTimerName;

    /// <summary>While false the routine is stopped and time does not accumulate; the entries stay.</summary>
    public bool IsActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            if (value) StartRoutine();
            else StopRoutine();
        }
    }

    public TimerInfo Interval(float interval, Action<int> onInterval, int count = -1) =>
        Add(TimerInfo.ForInterval(interval, 0, count, onInterval));

    public TimerInfo Interval(float interval, float delay, Action<int> onInterval, int count = -1) =>
        Add(TimerInfo.ForInterval(interval, delay, count, onInterval));

    public TimerInfo Interval(TimeSpan interval, Action<int> onInterval, int count = -1) =>
        Interval((float)interval.TotalSeconds, onInterval, count);

    public TimerInfo Interval(TimeSpan interval, TimeSpan delay, Action<int> onInterval, int count = -1) =>
        Interval((float)interval.TotalSeconds, (float)delay.TotalSeconds, onInterval, count);

    public TimerInfo IntervalFrame(float delay, Action<float> onInterval, int count = -1) =>
        Add(TimerInfo.ForFrames(delay, count, onInterval));

    public TimerInfo IntervalFrame(TimeSpan delay, Action<float> onInterval, int count = -1) =>
        IntervalFrame((float)delay.TotalSeconds, onInterval, count);

    public TimerInfo Delay(float delay, Action onDelay) =>
        Add(TimerInfo.ForInterval(0, delay, 0, _ => onDelay()));

    public TimerInfo Delay(TimeSpan delay, Action onDelay) => Delay((float)delay.TotalSeconds, onDelay);

    /// <summary>Completes at the update phase of the frame after the tick that ended the delay.</summary>
    public Task DelayTask(float delay)
    {
        var info = Add(TimerInfo.ForInterval(0, delay, 0, null));
        return Runtime.Require.Loop.WaitUntil(() => info.IsDisposed, FramePhase.Update);
    }

    public Task DelayTask(TimeSpan delay) => DelayTask((float)delay.TotalSeconds);

    protected override void OnDestroy() => StopRoutine();

    private TimerInfo Add(TimerInfo info)
    {
        _timerInfos.Add(info);
        _infoCount++;
        if (_isActive) StartRoutine();
        return info;
    }

    private void StartRoutine()
    {
        if (_routine != null || _infoCount < 1) return;
        _routine = new TimerRoutine(this, Runtime.Require.Loop);
    }

    private void StopRoutine()
    {
        _routine?.Stop();
        _routine = null;
    }

    /// <summary>One tick: walks the entries present when it starts, then drops the disposed ones.</summary>
    private void Tick(float dt)
    {
        var count = _infoCount;
        for (var i = 0; i < count; i++)
        {
            var info = _timerInfos[i];
            try
            {
                info.Invoke(dt);
            }
            catch (Exception e)
            {
                MDebug.LogError("Timer {0} callback error : {1}", timerName, e);
            }
            if (info.IsDisposed) _isNeedRemoved = true;
        }
        if (!_isNeedRemoved) return;
        _infoCount -= _timerInfos.RemoveAll(static info => info.IsDisposed);
        _isNeedRemoved = false;
    }

    /// <summary>
    /// The per-frame routine: measures real time from the previous frame (or from its start) and ticks the timer.
    /// It never ticks in the frame it was started in, and ends once the timer has no entries.
    /// </summary>
    private sealed class TimerRoutine : IFrameWorkItem
    {
        private readonly Timer _timer;
        private readonly FrameClock _clock;
        private double _lastRealtime;
        private long _lastFrame;
        private bool _stopped;

        public TimerRoutine(Timer timer, FrameLoop loop)
        {
            _timer = timer;
            _clock = loop.Clock;
            Mark();
            loop.Register(FramePhase.AfterUpdate, this);
        }

        public void Stop() => _stopped = true;

        public bool MoveNext()
        {
            if (_stopped) return false;
            if (_clock.FrameCount == _lastFrame) return true;
            var dt = (float)((_clock.RealTime - _lastRealtime) * _timer.timeScale);
            _timer.Tick(dt);
            if (_stopped) return false;
            if (_timer._infoCount < 1)
            {
                _stopped = true;
                _timer._routine = null;
                return false;
            }
            Mark();
            return true;
        }

        private void Mark()
        {
            _lastRealtime = _clock.RealTime;
            _lastFrame = _clock.FrameCount;
        }
    }
}
