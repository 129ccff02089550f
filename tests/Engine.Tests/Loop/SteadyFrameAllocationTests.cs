/*
 * Runs 50 components and five R3 streams on one host and compares the thread's allocated bytes
 * before and after 300 frames. The subscriptions must exist before the warm-up, since creating
 * them allocates.
 */
using Engine.Testing;
using R3;

namespace Engine.Tests.Loop;

/// <summary>A steady frame (components updating, frame and time streams ticking) allocates nothing.</summary>
public class SteadyFrameAllocationTests
{
    private sealed class Spinner : Component
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var host = new TestHost();
        var spinners = new List<Spinner>();
        for (var i = 0; i < 50; i++) spinners.Add(host.CreateRoot("n" + i).AddComponent<Spinner>());
        var count = 0;
        using var every = Observable.EveryUpdate().Subscribe(_ => count++);
        using var everyOther = Observable.IntervalFrame(2).Subscribe(_ => count++);
        using var interval = Observable.Interval(TimeSpan.FromSeconds(0.1)).Subscribe(_ => count++);
        using var real = Observable.Interval(TimeSpan.FromSeconds(0.25), EngineReactive.Current.RealTime).Subscribe(_ => count++);
        using var throttled = Observable.EveryUpdate().ThrottleFirst(TimeSpan.FromSeconds(0.5)).Subscribe(_ => count++);
        // Lets first-use allocations happen before the baseline is read.
        host.Step(120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 120 warm-up plus 300 measured frames, with one update in each.
        Assert.All(spinners, s => Assert.Equal(420, s.Ticks));
        // EveryUpdate gives about 420 and IntervalFrame(2) about 210, so the streams really ticked
        // during the measurement.
        Assert.True(count > 600);
    }
}
