/*
 * Checks AnimationCurve evaluation between and beyond its keys, how tangents bend a segment, and
 * that keys end up in time order. Expected values follow from cubic Hermite interpolation.
 */
using System.Text.Json;

namespace Engine.Tests.Tweens;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void Flat_tangents_give_a_smooth_step_and_ends_clamp(float time, float expected)
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Tangents_shape_the_segment()
    {
        var line = AnimationCurve.Linear(0f, 10f, 2f, 30f);
        Assert.Equal(15f, line.Evaluate(0.5f), 4);

        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 0f, -4f, 0f));
        // Both key values are 0, so only the tangents contribute: 0.125 * 4 + (-0.125) * (-4) = 1.
        Assert.Equal(1f, curve.Evaluate(0.5f), 4);
    }

    [Fact]
    public void Infinite_tangent_holds_the_value_until_the_next_key()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        // Compared without tolerance, because a held segment must not blend towards 5 at all.
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void Keys_added_out_of_order_and_read_from_json_are_sorted()
    {
        var json = """{"keys":[{"time":1,"value":2},{"time":0,"value":0},{"time":2,"value":0}]}""";
        var curve = JsonSerializer.Deserialize<AnimationCurve>(json, AssetJson.Options)!;
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(2f, curve.Evaluate(1f));
        Assert.Equal(2f, curve.EndTime);
    }
}
