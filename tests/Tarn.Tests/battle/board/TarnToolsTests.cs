/*
 * Checks two helpers of TarnTools: the text for a duration given in ticks, and the click throttle
 * on a button.
 */
using Engine;
using Engine.Testing;
using R3;

namespace Tarn.Tests.Battle.Board;

public sealed class TarnToolsTests
{
    /// <summary>
    /// One minute in ticks of 100 ns.
    /// </summary>
    private const long Minute = 600_000_000L;

    /// <summary>
    /// Anything under a minute, negative spans included, gets the same "less than a minute" text.
    /// </summary>
    [Theory]
    [InlineData(59 * 10_000_000L, "小于1分钟")]
    [InlineData(-5 * Minute, "小于1分钟")]
    [InlineData(59 * Minute, "59分钟")]
    [InlineData(90 * Minute, "1小时30分钟")]
    [InlineData((24 * 60 + 2 * 60 + 3) * Minute, "1天2小时3分钟")]
    public void Durations_read_in_days_hours_and_minutes(long ticks, string text) => Assert.Equal(text, TarnTools.ConvertTimeShowStr(ticks));

    /// <summary>
    /// The window is 0.5 s: a second click after 0.3 s is swallowed, one after 0.6 s starts a new
    /// window.
    /// </summary>
    [Theory]
    [InlineData(0.3, 1)]
    [InlineData(0.6, 2)]
    public void The_click_throttle_passes_the_first_click_of_each_window(double gap, int passed)
    {
        var host = new TestHost();
        var button = host.CreateRoot("b").AddComponent<Button>();
        var seen = 0;
        using var sub = TarnTools.ThrottleClick(button, 0.5).Subscribe(_ => seen++);

        host.Loop.RunOnLoop(() => button.OnPointerClick(new PointerEventData(0)));
        host.Advance(gap);
        host.Loop.RunOnLoop(() => button.OnPointerClick(new PointerEventData(0)));
        host.Step();

        Assert.Equal(passed, seen);
    }
}
