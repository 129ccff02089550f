/*
 * Checks EaseFunctions.Evaluate from three sides: fixed end points for the whole Ease enum,
 * hand-computed values at chosen times, and the range of overshooting and bouncing curves sampled
 * in steps of 0.01.
 */
namespace Engine.Tests.Tweens;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Enumerates the enum at run time, so a newly added ease is held to the 0 and 1 end points
        // without editing this list.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// In and Out variants mirror each other through 1 - f(1 - t): OutBounce gives 0.765625 at 0.5,
    /// so InBounce gives 0.234375. OutElastic at 0.1 is 1 + 2^-1 * sin 30° = 1.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    public void Known_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutBack)]
    public void Overshooting_eases_pass_beyond_1(Ease ease)
    {
        var peak = 0f;
        for (var i = 0; i <= 100; i++) peak = Math.Max(peak, EaseFunctions.Evaluate(ease, i / 100f));
        Assert.True(peak > 1.05f, $"{ease} peaked at {peak}");
    }

    [Fact]
    public void Bounce_never_leaves_0_to_1()
    {
        for (var i = 0; i <= 100; i++)
        {
            var v = EaseFunctions.Evaluate(Ease.OutBounce, i / 100f);
            // The small excess over 1 allows for float rounding near the end.
            Assert.InRange(v, 0f, 1.000001f);
        }
    }
}
