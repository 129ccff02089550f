/*
 * Turns a compact text schedule into a timer entry, plays a list of tick lengths against it and
 * compares the callbacks with an expected transcript. Schedule builds the entry and Parse expands
 * the ticks, while the test method owns the tick counter that the recording callback reads.
 * Numbers are parsed and printed with the invariant culture, so the rows mean the same on any
 * machine.
 */
using System.Globalization;

namespace MapleKit.Tests.Timers;

/// <summary>What each kind of entry delivers, tick by tick, for exact tick lengths.</summary>
public sealed class TimerScheduleTests
{
    /// <param name="schedule">"interval period delay count", "frame delay count" or "delay seconds".</param>
    /// <param name="ticks">Tick lengths in seconds; "0.25*9" repeats a length.</param>
    /// <param name="expected">"tick:value" for every callback, ticks counted from 1.</param>
    [Theory]
    [InlineData("interval 1 0 2", "0.25*12", "1:0 5:1 9:1")]
    [InlineData("interval 1 0 -1", "0.25 2.25 0.5 0.25", "1:0 2:2 4:1")]
    [InlineData("interval 1 0 -1", "0.25 1.5 1 0.5", "1:0 2:2 4:1")]
    [InlineData("interval 1 0 -1", "0.25 3.5", "1:0 2:4")]
    [InlineData("interval 1 0 3", "0.25 5 2 2", "1:0 2:3")]
    [InlineData("interval 1 0 0", "0.25*8", "1:0")]
    [InlineData("interval 1 0.5 -1", "0.25*6", "3:0 5:1")]
    [InlineData("frame 0 3", "0.25 0.5 0.125 0.25 0.25 0.25", "2:0.75 3:0.125 4:0.25")]
    [InlineData("frame 0.5 -1", "0.25 0.5 0.25 0.25", "3:1 4:0.25")]
    [InlineData("frame 0.25 0", "0.25*6", "")]
    [InlineData("delay 0", "0.25 0.25", "1:0")]
    [InlineData("delay 0.5", "0.25*6", "3:0")]
    public void Entries_call_back_on_the_expected_ticks(string schedule, string ticks, string expected)
    {
        var fixture = new TimerFixture();
        var calls = new List<string>();
        var tick = 0;
        // An interval reports the periods since its last call, rounded to nearest, and carries the
        // difference. With period 1, a tick of 1.5 reports 2 and leaves -0.5, so the following 1
        // is not enough and the next 0.5 completes a period. The value is also capped by the
        // remaining count: 5 seconds against a count of 3 reports 3.
        var info = Schedule(fixture.Timer, schedule, value => calls.Add($"{tick}:{value.ToString(CultureInfo.InvariantCulture)}"));

        foreach (var delta in Parse(ticks))
        {
            // Incremented before the frame runs, so callbacks see ticks numbered from 1.
            tick++;
            fixture.Ticks(delta);
        }

        Assert.Equal(expected, string.Join(" ", calls));
        // A count of -1 repeats without end. The other schedules must have disposed themselves by
        // the last tick, even a frame entry with count 0 that never calls back.
        var finite = !schedule.EndsWith("-1", StringComparison.Ordinal);
        Assert.Equal(finite, info.IsDisposed);
    }

    private static TimerInfo Schedule(Timer timer, string schedule, Action<double> record)
    {
        var parts = schedule.Split(' ');
        float F(int i) => float.Parse(parts[i], CultureInfo.InvariantCulture);
        return parts[0] switch
        {
            "interval" => timer.Interval(F(1), F(2), n => record(n), (int)F(3)),
            "frame" => timer.IntervalFrame(F(1), dt => record(dt), (int)F(2)),
            _ => timer.Delay(F(1), () => record(0)),
        };
    }

    private static IEnumerable<double> Parse(string ticks)
    {
        foreach (var part in ticks.Split(' '))
        {
            var star = part.Split('*');
            var delta = double.Parse(star[0], CultureInfo.InvariantCulture);
            // A part without a star is played once.
            var times = star.Length > 1 ? int.Parse(star[1], CultureInfo.InvariantCulture) : 1;
            for (var i = 0; i < times; i++) yield return delta;
        }
    }
}
