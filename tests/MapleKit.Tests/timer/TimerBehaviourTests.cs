/*
 * Exercises the timer through frames of exact length, with callbacks that append to local lists
 * the asserts then compare. xUnit builds a new instance of the class per test, so the fixture, its
 * clock and its timer entries are not shared between tests. Time advances only in Ticks, which
 * runs one frame per delta. An entry takes its first tick as its start: that tick's length does
 * not count towards a delay or a period, though a frame entry does report it in its first value.
 */
using System.Globalization;
using Engine;
using MapleKit.Tests.Core;
using Engine.Testing;

namespace MapleKit.Tests.Timers;

public sealed class TimerBehaviourTests
{
    private readonly TimerFixture _fixture = new();

    [Fact]
    public void A_disposed_entry_is_not_called_even_when_due_later_in_the_same_walk()
    {
        // The first callback captures the variable, not its value, so it sees the entry assigned
        // below it. That works because nothing runs before Ticks.
        var calls = new List<string>();
        TimerInfo? second = null;
        _fixture.Timer.Delay(0, () =>
        {
            calls.Add("first");
            second!.Dispose();
        });
        second = _fixture.Timer.Delay(0, () => calls.Add("second"));

        _fixture.Ticks(0.25, 0.25);

        Assert.Equal(["first"], calls);
        // Disposing an entry that its neighbour has already disposed must do no harm.
        second.Dispose();
        Assert.True(second.IsDisposed);
    }

    [Fact]
    public void An_entry_added_by_a_callback_starts_on_the_next_tick()
    {
        var calls = new List<int>();
        var tick = 0;
        // The inner entry is added during tick 1. Were it visited in the same walk, the list would
        // hold 1 instead of 2.
        _fixture.Timer.Delay(0, () => _fixture.Timer.Delay(0, () => calls.Add(tick)));

        for (tick = 1; tick <= 3; tick++) _fixture.Ticks(0.25);

        Assert.Equal([2], calls);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_walk_goes_on()
    {
        using var log = new LogCapture();
        var calls = new List<string>();
        var failures = 0;
        _fixture.Timer.Interval(1, n =>
        {
            calls.Add("interval " + n);
            if (n > 0) throw new InvalidOperationException("interval broke");
        }, count: 2);
        _fixture.Timer.IntervalFrame(0, dt =>
        {
            calls.Add("frame " + dt.ToString(CultureInfo.InvariantCulture));
            if (failures++ == 0) throw new InvalidOperationException("frame broke");
        }, count: 2);
        _fixture.Timer.Delay(0.5f, () => calls.Add("delay"));

        // Tick 1 gives "interval 0". On tick 2 the frame call gets 0.25 + 0.5 = 0.75 and throws,
        // so it is not counted and its time is kept: tick 3 passes 0.75 + 0.25 = 1. The interval
        // throws on ticks 4 and 5, which still uses up its count of 2, so the last 5 seconds
        // deliver nothing.
        _fixture.Ticks(0.25, 0.5, 0.25, 0.25, 1, 5);

        // The failing interval still counts its periods; the failing frame call is repeated with more time.
        Assert.Equal(["interval 0", "frame 0.75", "delay", "frame 1", "interval 1", "frame 0.25", "interval 1"], calls);
        // One failure comes from the frame entry and two from the interval.
        Assert.Equal(3, log.At(LogLevel.Error).Count(l => l.StartsWith("Timer default callback error : ", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_idle_timer_restarts_with_a_fresh_clock_reading()
    {
        var calls = new List<int>();
        _fixture.Timer.Delay(0, () => { });
        _fixture.Ticks(0.25);
        // The timer has no entries left here. These 20 seconds must not reach the interval added
        // next, which would otherwise report elapsed periods on top of its initial 0.
        _fixture.Ticks(10, 10);

        _fixture.Timer.Interval(1, calls.Add);
        _fixture.Ticks(0.25, 0.25);

        Assert.Equal([0], calls);
    }

    [Fact]
    public void While_inactive_time_does_not_accumulate()
    {
        var calls = new List<int>();
        _fixture.Timer.Interval(1, calls.Add);
        _fixture.Ticks(0.25);

        _fixture.Timer.IsActive = false;
        _fixture.Ticks(5, 5);
        _fixture.Timer.IsActive = true;
        // Only 0.75 s of active time has passed since the first call. The 10 inactive seconds are
        // dropped, so the period of 1 is completed by the fourth active tick.
        _fixture.Ticks(0.25, 0.25, 0.25);
        Assert.Equal([0], calls);

        _fixture.Ticks(0.25);
        Assert.Equal([0, 1], calls);
    }

    [Fact]
    public void Timers_run_on_real_time_and_survive_scene_loads()
    {
        var calls = new List<int>();
        // With game time frozen, the second call can only come from unscaled time.
        _fixture.Host.Clock.TimeScale = 0;
        _fixture.Timer.Interval(1, calls.Add, count: 1);

        _fixture.Host.Runtime.Scenes.CreateScene("Next");
        _fixture.Ticks(0.25, 1);

        Assert.Equal([0, 1], calls);
        Assert.Equal(TimerManager.HostName, _fixture.Timer.Node.Name);
    }

    [Fact]
    public void Callbacks_run_after_the_frames_updates()
    {
        var counter = _fixture.Host.CreateRoot("Counter").AddComponent<UpdateCounter>();
        var seen = new List<int>();
        _fixture.Timer.IntervalFrame(0, _ => seen.Add(counter.Updates), count: 2);

        _fixture.Ticks(0.25, 0.25, 0.25);

        // A frame entry first fires on tick 2. Seeing 2 there means that frame's Update had
        // already run; a timer running ahead of updates would record 1 and 2.
        Assert.Equal([2, 3], seen);
    }

    private sealed class UpdateCounter : Component
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_delay_task_completes_in_the_frame_after_the_tick_that_ended_it()
    {
        var task = _fixture.Manager.DelayTask(0.5f);

        // The half second is up on the third tick, counted from the first, yet the task is still
        // pending until one more frame has run.
        _fixture.Ticks(0.25, 0.25, 0.25);
        Assert.False(task.IsCompleted);

        _fixture.Ticks(0.25);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Timers_are_found_by_name_and_kept()
    {
        var named = _fixture.Manager.GetTimer("battle");

        Assert.Same(named, _fixture.Manager.GetTimer("battle"));
        Assert.NotSame(named, _fixture.Manager.GetTimer());
        Assert.Equal("battle", named.timerName);
    }

    [Fact]
    public void Dispose_invoke_reports_the_remaining_count()
    {
        var calls = new List<int>();
        var info = _fixture.Timer.Interval(1, calls.Add, count: 5);

        // Nothing has been delivered yet, so the callback gets the full count of 5. The ticks
        // afterwards show that disposal stops further calls.
        info.DisposeInvoke();
        _fixture.Ticks(2, 2);

        Assert.Equal([5], calls);
        Assert.True(info.IsDisposed);
    }

    [Fact]
    public void A_timer_cannot_be_requested_before_the_manager_is_initialised()
    {
        // Initialize is deliberately left out, and the error has to name the host that is missing.
        var manager = (TimerManager)ManagerRegistry.Create(typeof(TimerManager).FullName)!;

        var error = Assert.Throws<InvalidOperationException>(() => manager.GetTimer());
        Assert.Contains(TimerManager.HostName, error.Message);
    }
}
