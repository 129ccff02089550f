/*
 * Checks when tweens start, how far they get per frame and where they land. Each test builds a
 * TestHost, creates tweens and steps the clock by known amounts, so expected values follow from
 * elapsed time over duration. Delays, unusable durations, time scale, getters and curve easing are
 * covered this way.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Tweens;

public class TweenTimingTests
{
    [Fact]
    public void Linear_tween_is_half_way_at_half_time_and_completes_once_on_its_end_value()
    {
        var host = new TestHost();
        var value = 0f;
        var completions = 0;
        var tween = Tween.Float(0f, 10f, 1f, v => value = v).SetEase(Ease.Linear).OnComplete(() => completions++);

        host.Step(5, 0.1);
        Assert.Equal(5f, value, 3);
        Assert.True(tween.IsActive);

        host.Step(5, 0.1);
        // Compared exactly: the last frame has to write the end value itself, not an interpolation
        // that comes close to it.
        Assert.Equal(10f, value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);

        host.Step(5, 0.1);
        // Further frames must not complete the tween again.
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_tween_without_a_usable_duration_lands_on_its_end_value_in_the_first_frame(float duration)
    {
        var host = new TestHost();
        var value = 0f;
        var completed = 0;
        // The NaN delay has to count as no delay, otherwise the tween would not finish in the
        // first frame.
        Tween.Float(0f, 3f, duration, v => value = v).SetDelay(float.NaN).OnComplete(() => completed++);
        host.Step(1, 0.1);
        Assert.Equal(3f, value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_the_delay_ends()
    {
        var host = new TestHost();
        var node = host.CreateRoot("label");
        node.TweenScale(1.5f, 0.2f).SetEase(Ease.Linear);
        // Both tweens exist from the start, but this one waits for the first to finish and then
        // begins at 1.5. Had it read its start at creation, it would run from 1 to 1 and the third
        // step would not show 1.25.
        var back = node.TweenScale(1f, 0.2f).SetEase(Ease.Linear).SetDelay(0.2f);

        host.Step(1, 0.1);
        Assert.Equal(1.25f, node.LocalScale.X, 3);
        host.Step(1, 0.1);
        Assert.Equal(1.5f, node.LocalScale.X, 3);
        host.Step(1, 0.1);
        Assert.Equal(1.25f, node.LocalScale.X, 3);
        host.Step(1, 0.1);
        Assert.Equal(Vector3.One, node.LocalScale);
        Assert.False(back.IsActive);
    }

    [Fact]
    public void Tween_created_during_a_frame_starts_from_that_frame()
    {
        var host = new TestHost();
        host.Step(3, 0.1);
        var value = -1f;
        Tween.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear);
        host.Step(1, 0.25);
        // Only the 0.25 s frame after creation counts; the 0.3 s already on the clock must not be
        // added.
        Assert.Equal(0.25f, value, 3);
    }

    [Fact]
    public void Scaled_tweens_follow_the_time_scale_and_real_time_tweens_do_not()
    {
        var host = new TestHost();
        host.Clock.TimeScale = 0f;
        float scaled = 0f, real = 0f;
        Tween.Float(0f, 1f, 1f, v => scaled = v).SetEase(Ease.Linear);
        // Advances by unscaled time, so with the time scale at 0 it still covers 0.5 s while the
        // other tween stays at 0.
        Tween.Float(0f, 1f, 1f, v => real = v).SetEase(Ease.Linear).SetRealTime();

        host.Step(5, 0.1);

        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, real, 3);
    }

    [Fact]
    public void Node_tweens_move_each_kind_of_position_to_its_target()
    {
        var host = new TestHost();
        var parent = host.CreateRoot("parent");
        parent.AnchoredPosition = new Vector2(100, 200);
        var a = parent.CreateChild("a");
        var b = parent.CreateChild("b");
        var c = parent.CreateChild("c");
        var d = parent.CreateChild("d");
        // A non-zero x shows that TweenLocalY changes y only.
        d.LocalPosition = new Vector3(7, 3, 0);

        a.TweenLocalPosition(new Vector3(10, 20, 0), 0.5f);
        b.TweenAnchoredPosition(new Vector2(-5, 5), 0.5f);
        c.TweenWorldPosition(new Vector3(300, 400, 0), 0.5f);
        d.TweenLocalY(100f, 0.5f);
        // Six steps for a 0.5 s tween leave one spare, so rounding in the summed time cannot leave
        // it unfinished.
        host.Step(6, 0.1);

        Assert.Equal(new Vector3(10, 20, 0), a.LocalPosition);
        Assert.Equal(new Vector2(-5, 5), b.AnchoredPosition);
        // The parent is offset by (100, 200), so the world target differs from the local one; the
        // conversion is compared with a tolerance.
        Assert.Equal(300f, c.WorldPosition.X, 3);
        Assert.Equal(400f, c.WorldPosition.Y, 3);
        Assert.Equal(new Vector3(7, 100, 0), d.LocalPosition);
    }

    [Fact]
    public void Getter_tween_reads_the_current_value_when_it_starts()
    {
        var host = new TestHost();
        var value = 4f;
        Tween.To(() => value, v => value = v, 8f, 1f).SetEase(Ease.Linear).SetDelay(0.6f);
        host.Step(5, 0.1);
        Assert.Equal(4f, value);
        // Changed at 0.5 s, while the 0.6 s delay still runs, so the tween must pick up 6 as its
        // start. At 1.1 s it is half way from 6 to 8, which is 7.
        value = 6f;
        host.Step(6, 0.1);
        Assert.Equal(7f, value, 3);
    }

    [Fact]
    public void Curve_ease_maps_progress_onto_the_curve()
    {
        var host = new TestHost();
        var value = 0f;
        // The curve spans 0 to 2, so progress 0.5 is read at curve time 1, where the key added
        // next holds 0.2. That gives 20 out of 100.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(2f, 1f, 0f, 0f));
        curve.AddKey(new Keyframe(1f, 0.2f, 0f, 0f));
        Tween.Float(0f, 100f, 1f, v => value = v).SetEase(curve);

        host.Step(5, 0.1);

        Assert.Equal(20f, value, 3);
    }
}
