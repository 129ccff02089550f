/*
 * Checks when waits on the frame loop complete: in which phase, in which frame, on which thread,
 * and how they end when cancelled or when their condition throws. A test builds a TestHost, starts
 * waits or async flows on its Loop, and then lets frames pass by stepping or pumping the host from
 * the test thread, which thereby acts as the loop thread. Results are read back from journals,
 * recorded frame numbers or task states. Flows start inside RunOnLoop so that their awaits resume
 * on the loop.
 */
using Engine.Testing;

namespace Engine.Tests.Loop;

public class AwaitableTests
{
    private sealed class Marker(List<string> journal) : Component
    {
        protected override void Update() => journal.Add($"component@{Runtime.Require.Clock.FrameCount}");
    }

    [Fact]
    public void Awaits_resume_inside_their_phase_around_component_updates()
    {
        var host = new TestHost();
        var journal = new List<string>();
        host.CreateRoot("m").AddComponent(new Marker(journal));
        async Task Resume(FramePhase phase)
        {
            await host.Loop.NextFrame(phase);
            journal.Add($"{phase}@{host.Clock.FrameCount}");
        }

        // The flows are started in the reverse of phase order, so the journal's order can come
        // only from the phases. Within Update, the component's own update runs before the awaiting
        // flow resumes.
        host.Loop.RunOnLoop(() =>
        {
            Resume(FramePhase.AfterUpdate).Forget();
            Resume(FramePhase.Update).Forget();
            Resume(FramePhase.PreUpdate).Forget();
        });
        host.Step(2);

        // No flow entry for frame 2 appears, because a NextFrame wait completes once; the
        // component keeps updating.
        Assert.Equal(new[] { "PreUpdate@1", "component@1", "Update@1", "AfterUpdate@1", "component@2" }, journal);
    }

    [Fact]
    public void Frame_waits_count_from_the_frame_they_start_in()
    {
        var host = new TestHost();
        host.Step(3);
        var done = new List<(int Frames, long At)>();
        foreach (var n in new[] { 5, 1, 0 })
        {
            // ExecuteSynchronously runs the continuation inside the call that completes the wait.
            // Without it the thread pool could run it later, and FrameCount might already have
            // moved on.
            host.Loop.Frames(n).ContinueWith(_ => done.Add((n, host.Clock.FrameCount)), TaskContinuationOptions.ExecuteSynchronously);
        }

        host.Step(6);

        // Started in frame 3, a wait of 5 ends in frame 8. A wait of 0 still takes until the next
        // frame, just like 1, and those two finish in the order they were started.
        Assert.Equal(new[] { (1, 4L), (0, 4L), (5, 8L) }, done);
    }

    [Fact]
    public void A_chain_of_awaits_in_a_component_takes_one_frame_per_await()
    {
        var host = new TestHost();
        var frames = new List<long>();
        async Task Flow()
        {
            for (var i = 0; i < 3; i++)
            {
                await host.Loop.NextFrame();
                frames.Add(host.Clock.FrameCount);
            }
            // The third await resumes in frame 3, so the condition is still false there and the
            // flow stays parked until frame 6.
            await host.Loop.WaitUntil(() => host.Clock.FrameCount >= 6);
            frames.Add(host.Clock.FrameCount);
        }

        host.Loop.RunOnLoop(() => Flow().Forget());
        host.Step(8);

        Assert.Equal(new long[] { 1, 2, 3, 6 }, frames);
    }

    [Theory]
    [InlineData(1f, 10, 10)]
    [InlineData(2f, 5, 10)]
    [InlineData(0.5f, 20, 10)]
    public void Scaled_and_real_delays_finish_on_their_own_clocks(float timeScale, int scaledFrame, int realFrame)
    {
        var host = new TestHost();
        host.Clock.TimeScale = timeScale;
        long scaledAt = 0, realAt = 0;
        host.Loop.Delay(TimeSpan.FromSeconds(1)).ContinueWith(_ => scaledAt = host.Clock.FrameCount, TaskContinuationOptions.ExecuteSynchronously);
        host.Loop.Delay(1.0, realTime: true).ContinueWith(_ => realAt = host.Clock.FrameCount, TaskContinuationOptions.ExecuteSynchronously);

        // Steps of 0.1 s make the real delay of 1 s end in frame 10 at any scale. The scaled one
        // gains 0.2 s a frame at scale 2 and ends in frame 5, or 0.05 s at scale 0.5 and ends in
        // frame 20; 25 steps cover the slowest case.
        host.Step(25, 0.1);

        Assert.Equal(scaledFrame, scaledAt);
        Assert.Equal(realFrame, realAt);
    }

    [Fact]
    public void Destroying_the_owner_cancels_its_pending_flow_quietly()
    {
        var host = new TestHost();
        using var log = new LogCapture();
        var page = host.CreateRoot("page");
        var reached = false;
        Task? flow = null;
        async Task Flow(CancellationToken ct)
        {
            await host.Loop.Delay(2.0, ct: ct);
            reached = true;
        }

        host.Loop.RunOnLoop(() =>
        {
            flow = Flow(page.DestroyCancellationToken);
            flow.Forget("page flow");
        });
        // 30 steps of 0.05 s reach 1.5 s, short of the 2 s delay, so the flow is still pending
        // when the page goes. The second 30 pass the 2 s mark, where an uncancelled flow would
        // have set reached.
        host.Step(30, 0.05);
        page.Destroy();
        host.Step(30, 0.05);

        Assert.False(reached);
        Assert.True(flow!.IsCanceled);
        // Forget logs failures but treats cancellation as a normal end, so nothing may be written.
        Assert.Empty(log.Texts);
        // A token that is already cancelled wins even over a condition that is already true.
        Assert.True(host.Loop.WaitUntil(() => true, ct: page.DestroyCancellationToken).IsCanceled);
    }

    [Fact]
    public void A_failing_condition_fails_its_wait_only()
    {
        var host = new TestHost();
        var failing = host.Loop.WaitUntil(() => throw new InvalidOperationException("bad condition"));
        var other = host.Loop.NextFrame();

        host.Step();

        // Task.Exception wraps the thrown exception in an AggregateException, hence the
        // InnerException.
        Assert.IsType<InvalidOperationException>(failing.Exception!.InnerException);
        Assert.True(other.IsCompletedSuccessfully);
    }

    [Fact]
    public void Posts_from_other_threads_run_at_the_start_of_the_next_frame_on_the_loop_thread()
    {
        var host = new TestHost();
        var journal = new List<string>();
        var loopThread = Environment.CurrentManagedThreadId;
        host.Loop.NextFrame(FramePhase.PreUpdate).ContinueWith(_ => journal.Add("pre"), TaskContinuationOptions.ExecuteSynchronously);
        var threads = new List<int>();

        var poster = new Thread(() => host.Loop.Post(() =>
        {
            journal.Add($"posted@{host.Clock.FrameCount}");
            threads.Add(Environment.CurrentManagedThreadId);
            // Posting from inside a posted action must not extend the current frame's batch, or an
            // action that reposts itself would hold up the frame. It runs in frame 2.
            host.Loop.Post(() => journal.Add($"reposted@{host.Clock.FrameCount}"));
        }));
        poster.Start();
        // Joining first makes sure the post is queued before any step; the empty journal then
        // shows that Post did not run the action on the calling thread.
        poster.Join();
        Assert.Empty(journal);

        host.Step(2);

        Assert.Equal(new[] { "posted@1", "pre", "reposted@2" }, journal);
        Assert.Equal(new[] { loopThread }, threads);
    }

    [Fact]
    public void Work_awaited_off_the_loop_resumes_on_the_loop_and_send_waits_for_the_loop()
    {
        var host = new TestHost();
        var loopThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        async Task Flow()
        {
            await Task.Run(() => Thread.Sleep(1));
            resumedOn = Environment.CurrentManagedThreadId;
        }
        host.Loop.RunOnLoop(() => Flow().Forget());
        int? sentOn = null;
        // Send blocks its pool thread until the loop has run the callback, so this thread must
        // keep pumping frames; waiting on the task here without pumping would stall both.
        var sent = Task.Run(() => host.Loop.Context.Send(_ => sentOn = Environment.CurrentManagedThreadId, null));

        host.PumpUntil(() => resumedOn != null && sent.IsCompleted, "The resumption and the send");

        Assert.Equal(loopThread, resumedOn);
        Assert.Equal(loopThread, sentOn);
        Assert.True(sent.IsCompletedSuccessfully);
    }

    [Fact]
    public void Waits_started_on_another_thread_while_the_loop_runs_all_complete()
    {
        var host = new TestHost();
        host.Step();
        var waits = new List<Task>();
        var starter = new Thread(() =>
        {
            for (var i = 0; i < 2000; i++)
            {
                var wait = host.Loop.NextFrame();
                // List is not thread-safe, so the starter thread and the final check share this
                // lock.
                lock (waits) waits.Add(wait);
            }
        });
        starter.Start();
        while (starter.IsAlive) host.Step();
        // The last waits may have been registered after the final step of the while loop, so
        // further frames are needed to complete them.
        host.Step(2);

        lock (waits)
        {
            Assert.Equal(2000, waits.Count);
            Assert.All(waits, w => Assert.True(w.IsCompletedSuccessfully));
        }
    }

    [Fact]
    public void Wait_for_all_completes_with_the_slowest_wait()
    {
        var host = new TestHost();
        var all = Task.WhenAll(host.Loop.Frames(3), host.Loop.Delay(0.5), host.Loop.NextFrame());

        // 29 steps of 1/60 s make about 0.483 s, so only the 0.5 s delay is still open; step 30
        // closes it and with it the combined task.
        host.Step(29, 1.0 / 60);
        Assert.False(all.IsCompleted);
        host.Step(1, 1.0 / 60);
        Assert.True(all.IsCompletedSuccessfully);
    }
}
