/*
 * Checks how an Animator picks, restarts and leaves states as integer parameters change, by
 * reading CurrentState, StateTime and the animated node's position or scale. Most tests take a
 * host, node and animator from Monster, set a parameter, and step the host's frames by a fixed
 * delta so that clip times are exact. SetInteger takes effect at once, so several assertions
 * follow it without a step. Clip values replace the node's own, and leaving the states puts the
 * node's own value back.
 */
using System.Text.Json;
using Engine.Testing;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    // Both shake values play the same clip, as the monster controller does: 0 -> 10 -> 0 over 0.2 s.
    private const string ShakeController = """
        {
          "name": "monster",
          "parameters": [ { "name": "shake" } ],
          "states": [
            { "name": "shake1", "conditions": [ { "parameter": "shake", "mode": "Equals", "value": 1 } ],
              "clip": { "name": "shake", "curves": [ { "path": "", "property": "AnchoredPositionX",
                "curve": { "keys": [ { "time": 0, "value": 0, "inTangent": 100, "outTangent": 100 },
                                     { "time": 0.1, "value": 10, "inTangent": 100, "outTangent": -100 },
                                     { "time": 0.2, "value": 0, "inTangent": -100, "outTangent": -100 } ] } } ] } },
            { "name": "shake2", "conditions": [ { "parameter": "shake", "mode": "Equals", "value": 2 } ],
              "clip": { "name": "shake", "curves": [ { "path": "", "property": "AnchoredPositionX",
                "curve": { "keys": [ { "time": 0, "value": 0, "inTangent": 100, "outTangent": 100 },
                                     { "time": 0.1, "value": 10, "inTangent": 100, "outTangent": -100 },
                                     { "time": 0.2, "value": 0, "inTangent": -100, "outTangent": -100 } ] } } ] } }
          ]
        }
        """;

    /// <summary>
    /// The host must be built first: its constructor makes its runtime current, and CreateRoot is
    /// given no runtime to create the node in. The controller is read from JSON with the asset
    /// options, so these tests depend on that format too.
    /// </summary>
    private static (TestHost Host, Node Node, Animator Animator) Monster()
    {
        var host = new TestHost();
        var node = host.CreateRoot("roleImg");
        var animator = node.AddComponent<Animator>();
        animator.Controller = JsonSerializer.Deserialize<AnimatorController>(ShakeController, AssetJson.Options);
        return (host, node, animator);
    }

    /// <summary>
    /// Both states animate the same property with equal curves, so only the state name, the
    /// position and StateTime can show a restart.
    /// </summary>
    [Fact]
    public void Changing_the_parameter_restarts_the_shake_even_on_the_same_clip()
    {
        var (host, node, animator) = Monster();
        Assert.Null(animator.CurrentState);

        animator.SetInteger("shake", 1);
        // One frame of 0.1 s lands on the middle key, where the curve is 10.
        host.Step(1, 0.1);
        Assert.Equal("shake1", animator.CurrentState);
        Assert.Equal(10f, node.AnchoredPosition.X, 3);

        // The switch samples the new state at time 0 straight away, so X drops from 10 to 0 before
        // another frame runs.
        animator.SetInteger("shake", 2);
        Assert.Equal("shake2", animator.CurrentState);
        Assert.Equal(0f, node.AnchoredPosition.X, 3);
        host.Step(1, 0.05);
        // StateTime counts from the switch: 0.05 here, where a clip that merely ran on would stand
        // at 0.15.
        Assert.Equal(0.05f, animator.StateTime, 4);

        // Setting the value it already has must not restart the state: time goes on from 0.05 to
        // 0.1 instead of starting again at 0.
        animator.SetInteger("shake", 2);
        host.Step(1, 0.05);
        Assert.Equal(0.1f, animator.StateTime, 4);
        Assert.Equal(2, animator.GetInteger("shake"));
    }

    [Fact]
    public void Preparing_plays_nothing_and_the_states_play_as_before_afterwards()
    {
        var (host, node, animator) = Monster();
        // A rest position away from 0 tells an untouched node from one that a clip has sampled,
        // since the clip starts at 0.
        node.AnchoredPosition = new System.Numerics.Vector2(40, 5);

        animator.Prepare();
        // These 0.2 s would play the whole clip if preparing had started a state.
        host.Step(2, 0.1);
        Assert.Null(animator.CurrentState);
        Assert.False(animator.IsPlaying);
        Assert.Equal(40f, node.AnchoredPosition.X);

        animator.SetInteger("shake", 1);
        host.Step(1, 0.1);
        Assert.Equal("shake1", animator.CurrentState);
        Assert.Equal(10f, node.AnchoredPosition.X, 3);
        // No state has a condition that 0 meets, so the animator goes idle and X returns to the 40
        // it had before the clip wrote 10.
        animator.SetInteger("shake", 0);
        Assert.Equal(40f, node.AnchoredPosition.X);
    }

    [Fact]
    public void Zero_goes_idle_and_puts_the_node_back_at_rest()
    {
        var (host, node, animator) = Monster();
        node.AnchoredPosition = new System.Numerics.Vector2(40, 5);

        animator.SetInteger("shake", 1);
        host.Step(1, 0.1);
        Assert.Equal(10f, node.AnchoredPosition.X, 3);

        animator.SetInteger("shake", 0);
        Assert.Null(animator.CurrentState);
        Assert.False(animator.IsPlaying);
        Assert.Equal(40f, node.AnchoredPosition.X);
        // Further frames while idle must not write to the node again.
        host.Step(3, 0.1);
        Assert.Equal(40f, node.AnchoredPosition.X);
    }

    [Fact]
    public void A_finished_state_holds_its_last_frame_and_reactivation_starts_from_the_defaults()
    {
        var (host, node, animator) = Monster();
        animator.SetInteger("shake", 1);
        // Four frames make 0.4 s, twice the clip's length. The state has stopped playing but stays
        // current, because its condition still holds.
        host.Step(4, 0.1);
        Assert.False(animator.IsPlaying);
        Assert.Equal("shake1", animator.CurrentState);

        // Deactivating and reactivating resets the parameter from 1 to 0, and with 0 no state
        // matches.
        node.SetActive(false);
        node.SetActive(true);
        Assert.Equal(0, animator.GetInteger("shake"));
        Assert.Null(animator.CurrentState);
    }

    [Fact]
    public void Conditionless_state_is_the_fallback_and_comparison_modes_select_states()
    {
        var host = new TestHost();
        var node = host.CreateRoot("pet");
        // Constant curves give the same scale at any clip time, so the value alone tells which
        // state is applied and no frame needs to be stepped.
        var grow = new AnimationClip { Name = "attack", Curves = { new ClipCurve("", ClipProperty.LocalScaleX, AnimationCurve.Constant(1.3f)) } };
        var idle = new AnimationClip { Name = "idle", Loop = true, Curves = { new ClipCurve("", ClipProperty.LocalScaleX, AnimationCurve.Constant(0.9f)) } };
        var animator = node.AddComponent<Animator>();
        // The conditionless state is listed first on purpose: attack must still win when its
        // condition holds, so the fallback does not depend on list order.
        animator.Controller = new AnimatorController
        {
            Parameters = { new AnimatorParameter { Name = "attack" } },
            States =
            {
                new AnimatorState { Name = "idle", Clip = idle },
                new AnimatorState { Name = "attack", Clip = grow, Conditions = { new AnimatorCondition { Parameter = "attack", Mode = AnimatorConditionMode.Greater, Value = 0 } } },
            },
        };
        // Assigning the controller already enters a state: attack starts at 0, 0 is not greater
        // than 0, and idle is what remains.
        Assert.Equal("idle", animator.CurrentState);
        Assert.Equal(0.9f, node.LocalScale.X);

        animator.SetInteger("attack", 2);
        Assert.Equal("attack", animator.CurrentState);
        Assert.Equal(1.3f, node.LocalScale.X);

        animator.SetInteger("attack", 0);
        Assert.Equal("idle", animator.CurrentState);
        Assert.Equal(0.9f, node.LocalScale.X);
    }

    [Fact]
    public void Unknown_parameter_is_warned_about_and_ignored()
    {
        // The animator is built before the capture starts, so the single warning counted below can
        // only come from SetInteger. The host's runtime is given no sink of its own, so its lines
        // reach the default sink that the capture takes.
        var (_, _, animator) = Monster();
        using var log = new LogCapture();
        animator.SetInteger("idle", 1);
        Assert.Single(log.Warnings);
        Assert.Null(animator.CurrentState);
    }
}
