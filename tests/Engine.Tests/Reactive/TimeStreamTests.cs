/*
 * Checks R3's timers and throttles on the two clocks of EngineReactive: game time, which follows
 * Clock.TimeScale and is the default provider, and real time, which ignores the scale. Tests step
 * the host by fixed amounts and record the clock when a value arrives, so expected times are
 * multiples of the step. A timer fires in the first step that reaches its due time, not between
 * steps.
 */
using Engine.Testing;
using R3;

namespace Engine.Tests.Reactive;

/// <summary>R3's time operators on the loop's game-time (default) and real-time providers.</summary>
public class TimeStreamTests
{
    /// <summary>
    /// Forty steps of 0.1 make 4 real seconds. At scale 0.5 a game second takes 2 real ones, which
    /// leaves ticks at 2 and 4; at scale 0 the game clock stands still and never ticks.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false, new[] { 1.0, 2.0, 3.0, 4.0 })]
    [InlineData(0.5f, false, new[] { 2.0, 4.0 })]
    [InlineData(0.5f, true, new[] { 1.0, 2.0, 3.0, 4.0 })]
    [InlineData(0f, false, new double[0])]
    [InlineData(0f, true, new[] { 1.0, 2.0, 3.0, 4.0 })]
    public void Interval_ticks_on_its_clock(float timeScale, bool realTime, double[] expectedRealTimes)
    {
        var host = new TestHost();
        host.Clock.TimeScale = timeScale;
        var provider = realTime ? EngineReactive.Current.RealTime : EngineReactive.Current.GameTime;
        var ticks = new List<double>();
        // Times are summed from steps of 0.1, which binary floats can't hold exactly, so they are
        // rounded before being compared.
        using var sub = Observable.Interval(TimeSpan.FromSeconds(1), provider).Subscribe(_ => ticks.Add(Math.Round(host.Clock.RealTime, 3)));

        host.Step(40, 0.1);

        Assert.Equal(expectedRealTimes, ticks);
    }

    [Fact]
    public void Default_time_provider_is_game_time()
    {
        var host = new TestHost();
        host.Clock.TimeScale = 0;
        var ticks = 0;
        using var sub = Observable.Interval(TimeSpan.FromSeconds(0.5)).Subscribe(_ => ticks++);
        host.Step(20, 0.1);
        Assert.Equal(0, ticks);
        host.Clock.TimeScale = 1;
        host.Step(10, 0.1);
        // Ten steps at full scale add 1 second, enough for two periods of 0.5. The 2 seconds spent
        // paused leave no backlog.
        Assert.Equal(2, ticks);
    }

    /// <summary>
    /// The window opens again at the first step past its length. With 0.25 the value at 0.1 blocks
    /// until 0.35, so the next to pass is the one at 0.4; with 0.05 the window is shorter than a
    /// step and every value passes.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.1, new[] { 0.1, 0.6, 1.1, 1.6 })]
    [InlineData(0.25, 0.1, new[] { 0.1, 0.4, 0.7, 1.0, 1.3, 1.6 })]
    [InlineData(0.05, 0.1, new[] { 0.1, 0.2, 0.3, 0.4, 0.5, 0.6, 0.7, 0.8, 0.9, 1.0, 1.1, 1.2, 1.3, 1.4, 1.5, 1.6, 1.7 })]
    public void Throttle_first_passes_the_first_value_at_once_then_one_per_window(double window, double step, double[] expected)
    {
        var host = new TestHost();
        var passed = new List<double>();
        using var sub = Observable.EveryUpdate()
            .ThrottleFirst(TimeSpan.FromSeconds(window))
            .Subscribe(_ => passed.Add(Math.Round(host.Clock.Time, 3)));

        host.Step(17, step);

        Assert.Equal(expected, passed);
    }

    [Fact]
    public void Throttle_on_real_time_reopens_while_game_time_is_paused()
    {
        var host = new TestHost();
        host.Clock.TimeScale = 0;
        var taps = new Subject<int>();
        var real = new List<int>();
        var game = new List<int>();
        using var a = taps.ThrottleFirst(TimeSpan.FromSeconds(0.25), EngineReactive.Current.RealTime).Subscribe(real.Add);
        using var b = taps.ThrottleFirst(TimeSpan.FromSeconds(0.25)).Subscribe(game.Add);

        // Each tap comes before its step, so tap i lands at (i - 1) * 0.1 real seconds. Tap 1
        // closes the window until 0.25 and tap 4, at 0.3, is the next through. The paused game
        // clock never reaches the end of its window.
        for (var i = 1; i <= 6; i++)
        {
            taps.OnNext(i);
            host.Step(1, 0.1);
        }

        Assert.Equal(new[] { 1, 4 }, real);
        Assert.Equal(new[] { 1 }, game);
    }

    [Fact]
    public void A_long_frame_fires_a_periodic_timer_once_and_it_keeps_its_period_after()
    {
        var host = new TestHost();
        var ticks = new List<double>();
        using var sub = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(_ => ticks.Add(Math.Round(host.Clock.Time, 3)));

        host.Step(1, 0.5);
        // Moves the clock from 0.5 to 3.5, past the due times 1, 2 and 3, yet just one tick comes.
        // The next ones follow a full period after it, at 4.5 and 5.5.
        host.Step(1, 3.0);
        host.Step(10, 0.25);

        Assert.Equal(new[] { 3.5, 4.5, 5.5 }, ticks);
    }

    [Fact]
    public void Timers_are_dropped_when_their_subscriptions_end()
    {
        var host = new TestHost();
        var time = EngineReactive.Current.GameTime;
        var once = 0;
        var sub = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(_ => { });
        using var timer = Observable.Timer(TimeSpan.FromSeconds(0.3)).Subscribe(_ => once++);
        // One entry for the interval and one for the single-shot timer.
        Assert.Equal(2, time.ScheduledCount);

        host.Step(5, 0.1);
        Assert.Equal(1, once);
        // The timer fired within the 0.5 seconds and left the schedule by itself; the repeating
        // interval remains until disposed.
        Assert.Equal(1, time.ScheduledCount);
        sub.Dispose();
        host.Step();
        Assert.Equal(0, time.ScheduledCount);
    }

    [Fact]
    public void Clocks_and_timestamps_follow_the_loop()
    {
        var host = new TestHost();
        host.Clock.TimeScale = 0.5f;
        var reactive = EngineReactive.Current;
        // Both readings are taken before stepping, so the checks below compare elapsed time and
        // don't depend on where either clock starts.
        var game0 = reactive.GameTime.GetTimestamp();
        var real0 = reactive.RealTime.GetUtcNow();

        host.Step(10, 0.1);

        // Ten steps of 0.1 at scale 0.5 give 0.5 game seconds against 1 real second, compared to
        // six decimals.
        Assert.Equal(0.5, reactive.GameTime.GetElapsedTime(game0).TotalSeconds, 6);
        Assert.Equal(1.0, (reactive.RealTime.GetUtcNow() - real0).TotalSeconds, 6);
        Assert.Same(reactive.GameTime, ObservableSystem.DefaultTimeProvider);
        Assert.Same(reactive.Frames, ObservableSystem.DefaultFrameProvider);
    }
}
