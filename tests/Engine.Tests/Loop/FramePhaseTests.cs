/*
 * Checks the order in which the loop runs component hooks, completes waits and resumes awaited
 * flows. The Recorder component writes down its hook calls, while the other tests note the frame
 * number at which a continuation ran. Time moves only when the host steps or pumps, so frame
 * numbers are exact except where real thread pool work is awaited.
 */
using Engine.Testing;

namespace Engine.Tests.Loop;

public class FramePhaseTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("awake");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        protected override void Update() => Calls.Add("update");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Component_hooks_run_in_order_and_only_while_active()
    {
        var host = new TestHost();
        var node = host.CreateRoot("a");
        var rec = node.AddComponent<Recorder>();
        // Awake and OnEnable run within AddComponent, before any frame; Start waits for the first
        // step and comes right before the first Update.
        Assert.Equal(new[] { "awake", "enable" }, rec.Calls);

        host.Step(2);
        node.SetActive(false);
        host.Step();
        // Reactivating calls OnEnable again but not Awake or Start, which run once in a
        // component's life.
        node.SetActive(true);
        host.Step();
        // No step follows, so the expected disable and destroy entries show that teardown takes
        // effect within this call.
        node.Destroy();

        Assert.Equal(new[] { "awake", "enable", "start", "update", "update", "disable", "enable", "update", "disable", "destroy" }, rec.Calls);
        Assert.True(node.IsDestroyed);
        Assert.True(node.DestroyCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void Waits_complete_in_the_requested_phase_of_a_later_frame()
    {
        var host = new TestHost();
        var order = new List<string>();
        host.Loop.NextFrame(FramePhase.AfterUpdate).ContinueWith(_ => order.Add($"after@{host.Clock.FrameCount}"), TaskContinuationOptions.ExecuteSynchronously);
        host.Loop.NextFrame(FramePhase.PreUpdate).ContinueWith(_ => order.Add($"pre@{host.Clock.FrameCount}"), TaskContinuationOptions.ExecuteSynchronously);
        host.Loop.Delay(0.5).ContinueWith(_ => order.Add($"delay@{host.Clock.FrameCount}"), TaskContinuationOptions.ExecuteSynchronously);

        host.Step(5, 0.1);

        // The PreUpdate wait was registered second yet completes first, as the phase decides. Five
        // steps of 0.1 s bring the delay to its 0.5 s in frame 5.
        Assert.Equal(new[] { "pre@1", "after@1", "delay@5" }, order);
    }

    [Fact]
    public void Await_resumes_on_the_loop_and_a_failing_forgotten_task_only_ends_itself()
    {
        var host = new TestHost();
        using var log = new LogCapture();
        var steps = new List<long>();
        async Task Flow()
        {
            await host.Loop.NextFrame();
            steps.Add(host.Clock.FrameCount);
            await Task.Run(() => Thread.Sleep(1));
            steps.Add(host.Clock.FrameCount);
            throw new InvalidOperationException("boom");
        }

        host.Loop.RunOnLoop(() => Flow().Forget("flow"));
        // The pool work takes an unknown number of frames, so the host is pumped until the failure
        // is logged. Flow throws after its second entry, so by then both steps are recorded.
        host.PumpUntil(() => log.Texts.Count > 0, "The failure's log line");

        Assert.Equal(2, steps.Count);
        Assert.Equal(1, steps[0]);
        Assert.True(steps[1] > 1);
        Assert.Contains(log.Texts, l => l.Contains("flow") && l.Contains("boom"));
    }
}
