/*
 * Checks what ends a tween and what happens to its value, callbacks and handle afterwards: Kill
 * with and without completion, KillAll, node destruction, throwing callbacks and reused bodies.
 * Most tests start tweens after building a TestHost, step it by 0.1 s and compare captured values
 * and callback counts. The last test drives the TweenManager directly, to measure the allocations
 * of tweens alone.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Tweens;

public class TweenControlTests
{
    [Fact]
    public void Kill_stops_without_completing_and_kill_complete_jumps_to_the_end()
    {
        var host = new TestHost();
        float a = 0f, b = 0f;
        int aDone = 0, bDone = 0;
        var ta = Tween.Float(0f, 1f, 1f, v => a = v).SetEase(Ease.Linear).OnComplete(() => aDone++);
        var tb = Tween.Float(0f, 1f, 1f, v => b = v).SetEase(Ease.Linear).OnComplete(() => bDone++);
        host.Step(3, 0.1);

        ta.Kill();
        tb.Kill(complete: true);
        // The second call hits a tween that has already ended, so bDone must stay at 1.
        tb.Kill(complete: true);
        host.Step(3, 0.1);

        // The plain kill leaves the value where the third step put it, and no later step moves it.
        Assert.Equal(0.3f, a, 3);
        Assert.Equal(0, aDone);
        Assert.Equal(1f, b);
        Assert.Equal(1, bDone);
        Assert.False(ta.IsActive);
        Assert.False(tb.IsActive);
    }

    [Fact]
    public void Tweens_killed_from_inside_callbacks_stop_at_once()
    {
        var host = new TestHost();
        var steps = 0;
        var otherValue = 0f;
        var completed = 0;
        // Declared before it is assigned so that the callback below can capture the variable and
        // kill its own tween.
        Tween self = default;
        var other = Tween.Float(0f, 1f, 1f, v => otherValue = v).SetEase(Ease.Linear);
        self = Tween.Float(0f, 1f, 1f, _ => { }).OnUpdate(() =>
        {
            steps++;
            if (steps == 2)
            {
                self.Kill();
                other.Kill();
                Tween.KillAll(this);
            }
        }).OnComplete(() => completed++);

        host.Step(10, 0.1);

        Assert.Equal(2, steps);
        Assert.Equal(0, completed);
        // The other tween was created first and has already had its second update when the
        // callback kills it, so it stops at 0.2 and not 0.1.
        Assert.Equal(0.2f, otherValue, 3);
        Assert.Equal(0, host.Runtime.Service<TweenManager>().ActiveCount);
    }

    [Fact]
    public void Kill_complete_from_its_own_callbacks_does_not_recurse()
    {
        var host = new TestHost();
        var updates = 0;
        var completes = 0;
        Tween t = default;
        t = Tween.Float(0f, 1f, 1f, _ => { }).OnUpdate(() =>
        {
            updates++;
            // The completing kill raises OnUpdate once more, which re-enters this callback. The
            // nested call must be ignored, giving two updates and one completion.
            t.Kill(complete: true);
        }).OnComplete(() =>
        {
            completes++;
            t.Kill(complete: true);
        });

        host.Step(3, 0.1);

        Assert.Equal(2, updates);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void A_tween_started_from_a_completion_callback_runs()
    {
        var host = new TestHost();
        var node = host.CreateRoot("page");
        node.TweenScale(0f, 0.2f).OnComplete(() => node.TweenScale(2f, 0.2f).SetEase(Ease.Linear));
        // Two steps finish the first tween and two more the chained one; the fifth leaves room for
        // rounding.
        host.Step(5, 0.1);
        Assert.Equal(2f, node.LocalScale.X, 3);
    }

    [Fact]
    public void Tween_on_a_destroyed_node_stops_quietly()
    {
        var host = new TestHost();
        var node = host.CreateRoot("monster");
        var completed = false;
        var updates = 0;
        var tween = node.TweenLocalPosition(new Vector3(0, -500, 0), 1f).OnUpdate(() => updates++).OnComplete(() => completed = true);
        host.Step(2, 0.1);

        node.Destroy();
        host.Step(20, 0.1);

        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Equal(2, updates);
        // Asking a dead tween to complete must not fire its callback late.
        tween.Kill(complete: true);
        Assert.False(completed);
    }

    [Fact]
    public void KillAll_ends_every_tween_of_one_target_and_spares_the_others()
    {
        var host = new TestHost();
        var monster = host.CreateRoot("monster");
        var pet = host.CreateRoot("pet");
        var walk = monster.TweenLocalPosition(new Vector3(0, -100, 0), 1f);
        var grow = monster.TweenScale(2f, 1f);
        var value = 0f;
        var bound = Tween.Float(0f, 1f, 1f, v => value = v).SetTarget(monster);
        var petTween = pet.TweenScale(2f, 1f);

        // Node tweens count their node as target without being told, while the plain Float tween
        // joins through SetTarget, which makes three.
        Assert.Equal(3, Tween.KillAll(monster));

        Assert.False(walk.IsActive || grow.IsActive || bound.IsActive);
        Assert.True(petTween.IsActive);
        host.Step(2, 0.1);
        Assert.Equal(Vector3.One, monster.LocalScale);
        // The value is still 0 because KillAll stops tweens without jumping to their ends.
        Assert.Equal(0f, value);
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_tween_that_reuses_its_body()
    {
        var host = new TestHost();
        var first = Tween.Float(0f, 1f, 0.1f, _ => { });
        // Runs the first tween past its 0.1 s so that its body is free before the second tween is
        // created.
        host.Step(2, 0.1);
        var value = 0f;
        var second = Tween.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear);

        first.Kill();
        // If the old handle still reached the body, the 5 s delay would hold the value at 0
        // instead of letting it reach 0.5.
        first.SetDelay(5f).OnComplete(() => value = -1f);
        host.Step(5, 0.1);

        Assert.True(second.IsActive);
        Assert.NotEqual(first, second);
        Assert.Equal(0.5f, value, 3);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_tween_still_completes()
    {
        var host = new TestHost();
        using var log = new LogCapture();
        var completed = false;
        Tween.Float(0f, 1f, 0.2f, _ => { }).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completed = true);
        host.Step(3, 0.1);
        Assert.True(completed);
        // A 0.2 s tween updates twice in 0.1 s steps, and each throw is logged once without ending
        // the tween.
        Assert.Equal(2, log.Errors.Count);
    }

    /// <summary>Slides its node back and forth by starting the next leg from the last one's completion.</summary>
    private sealed class Shuttle : Component
    {
        /// <summary>
        /// Holds one delegate for the component's lifetime, as converting Leg to an Action on each
        /// leg would allocate and break the zero-allocation check.
        /// </summary>
        private Action? _next;
        private bool _out;

        public float Period { get; set; }

        /// <summary>
        /// Sets _next before the first Leg, which passes it on as non-null. Period has to be set
        /// before this call.
        /// </summary>
        public void Run()
        {
            _next ??= Leg;
            Leg();
        }

        private void Leg()
        {
            _out = !_out;
            Node.TweenAnchoredPosition(_out ? new Vector2(40, 20) : Vector2.Zero, Period).SetEase(Ease.InOutQuad).OnComplete(_next!);
        }
    }

    [Fact]
    public void Running_and_chained_tweens_allocate_nothing_per_frame()
    {
        var host = new TestHost();
        var root = host.CreateRoot("board");
        for (var i = 0; i < 2000; i++)
        {
            var node = root.CreateChild("n" + i);
            // Eleven periods from 0.8 to 2.3 s spread the completions over many frames, so
            // restarts overlap with running tweens.
            node.AddComponent<Shuttle>().Period = 0.8f + i % 11 * 0.15f;
            node.GetComponent<Shuttle>()!.Run();
            // Lasts 1000 s, far beyond the roughly 21 s simulated, so it stays active throughout.
            node.TweenScale(2f, 1000f).SetEase(Ease.OutBack);
        }
        var manager = host.Runtime.Service<TweenManager>();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // Advances the clock and the manager by hand, keeping the rest of the host's frame
                // out of the measurement.
                host.Clock.Advance(1.0 / 60);
                manager.MoveNext();
            }
        }
        // One second of warm-up lets the shortest legs finish and chain before counting starts.
        Frames(60);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(1200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 2000 nodes with one shuttle leg and one scale tween each; a lost restart would lower the
        // count.
        Assert.Equal(4000, manager.ActiveCount);
    }
}
