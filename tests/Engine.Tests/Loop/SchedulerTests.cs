/*
 * Checks the Scheduler service, which runs a callback with a state object after a delay in game or
 * real time. Most tests pass a Call as state and let Record store the frame it ran in, so a null
 * Ran means it has not run. Calls become due only while the host advances, and they can be
 * withdrawn through their handle or by destroying their owner.
 */
using Engine.Testing;

namespace Engine.Tests.Loop;

public class SchedulerTests
{
    /// <summary>
    /// A static lambda captures nothing; the target travels as the state argument, so scheduling
    /// with it needs no closure and the allocation test can reuse it.
    /// </summary>
    private static readonly Action<object> Record = static s => ((Call)s).Ran = Runtime.Require.Clock.FrameCount;

    private sealed class Call
    {
        public long? Ran;
    }

    [Fact]
    public void Calls_run_once_when_due_on_game_or_real_time_in_the_order_scheduled()
    {
        var host = new TestHost();
        host.Clock.TimeScale = 0.5f;
        var scheduler = host.Runtime.Service<Scheduler>();
        var game = new Call();
        var real = new Call();
        var order = new List<int>();
        scheduler.After(0.5, Record, game);
        scheduler.After(0.5, Record, real, realTime: true);
        for (var i = 0; i < 3; i++) scheduler.After(0.1, static s => ((List<int>)s).Add(((List<int>)s).Count), order);

        // At scale 0.5 these 0.55 s are 0.275 s of game time, so only the real-time call is due.
        // The next 0.5 s bring game time to 0.525 s, past its 0.5 s.
        host.Advance(0.55);
        Assert.Null(game.Ran);
        Assert.NotNull(real.Ran);
        host.Advance(0.5);
        var ranAt = game.Ran;
        Assert.NotNull(ranAt);
        // Another second would give the game call a later frame number if it ran twice.
        host.Advance(1);

        Assert.Equal(ranAt, game.Ran);
        Assert.Equal([0, 1, 2], order);
        Assert.Equal(0, scheduler.Pending);
    }

    [Fact]
    public void A_cancelled_call_or_one_whose_owner_is_destroyed_never_runs()
    {
        var host = new TestHost();
        var scheduler = host.Runtime.Service<Scheduler>();
        var cancelled = new Call();
        var orphaned = new Call();
        var kept = new Call();
        var owner = host.CreateRoot("owner");
        var handle = scheduler.After(1, Record, cancelled);
        scheduler.After(1, Record, orphaned, owner);
        var keptHandle = scheduler.After(1, Record, kept, host.CreateRoot("alive"));

        Assert.True(handle.IsPending);
        Assert.True(handle.Cancel());
        Assert.False(handle.Cancel());
        // Destroying the owner drops its call at once, without a step: of three scheduled, one is
        // cancelled and one orphaned, leaving 1 pending.
        host.Loop.RunOnLoop(owner.Destroy);
        Assert.Equal(1, scheduler.Pending);
        host.Advance(1.1);

        Assert.Null(cancelled.Ran);
        Assert.Null(orphaned.Ran);
        Assert.NotNull(kept.Ran);
        Assert.False(keptHandle.IsPending);
        Assert.False(keptHandle.Cancel());
        // A default handle refers to no call, so Cancel returns false instead of throwing.
        Assert.False(default(ScheduledCall).Cancel());
    }

    [Fact]
    public void A_callback_may_schedule_and_cancel_and_a_failing_one_stops_nothing()
    {
        var host = new TestHost();
        using var log = new LogCapture();
        var scheduler = host.Runtime.Service<Scheduler>();
        var later = new Call();
        var victim = new Call();
        var chained = new Call();
        var victimHandle = scheduler.After(0.2, Record, victim);
        // This callback and the next ignore their state, so later.Ran is set only by the 0.3 s
        // call, which shows that the scheduler kept working after the exception.
        scheduler.After(0.1, static _ => throw new InvalidOperationException("boom"), later);
        scheduler.After(0.1, _ =>
        {
            victimHandle.Cancel();
            scheduler.After(0, Record, chained);
        }, later);
        scheduler.After(0.3, Record, later);

        host.Advance(0.15);
        Assert.NotNull(chained.Ran);
        // 0.45 s in total passes both the victim's 0.2 s and the last call's 0.3 s.
        host.Advance(0.3);

        Assert.Null(victim.Ran);
        Assert.NotNull(later.Ran);
        Assert.Contains(log.Lines, l => l.Text.Contains("boom"));
    }

    [Fact]
    public void A_steady_stream_of_calls_allocates_nothing()
    {
        var host = new TestHost();
        var scheduler = host.Runtime.Service<Scheduler>();
        var call = new Call();
        // Warm-up: 200 calls waiting together, more than the measured loop adds in a frame, let
        // internal storage grow and the code paths run before counting starts.
        for (var i = 0; i < 200; i++) scheduler.After(i % 7 * 0.01, Record, call);
        host.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
        {
            for (var i = 0; i < 20; i++) scheduler.After(i % 3 * 0.02, Record, call);
            host.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
