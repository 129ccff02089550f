/*
 * Checks number and time formatting helpers against literal results. Number output depends on the
 * thread's current culture, so the constructor switches to the invariant culture and Dispose puts
 * the previous one back after the test.
 */
using System.Globalization;

namespace MapleKit.Tests.Util;

public sealed class FormattingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public FormattingTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    [Theory]
    [InlineData(1234.5, false, "1,234.50")]
    [InlineData(0.07, false, "0.07")]
    [InlineData(1234567, false, "1,234,567")]
    [InlineData(1234567, true, "1,234,567.00")]
    [InlineData(0, false, "0")]
    [InlineData(-1500.25, false, "-1,500.25")]
    public void Numbers_show_decimals_only_when_they_have_a_fraction_or_are_asked_to(double number, bool showFloat, string expected)
    {
        Assert.Equal(expected, NumberUtil.GetNumberWithDot(number, showFloat));
    }

    [Fact]
    public void Separators_follow_the_current_culture()
    {
        // German formatting swaps the roles of dot and comma. Dispose undoes this change as well.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

        Assert.Equal("1.234,50", NumberUtil.GetNumberWithDot(1234.5));
    }

    [Theory]
    [InlineData(0L, "1970-01-01T00:00:00Z")]
    [InlineData(1766361600L, "2025-12-22T00:00:00Z")]
    public void Unix_time_stamps_convert_both_ways(long seconds, string utc)
    {
        var time = TimeUtil.UnixTimeStampToDateTime(seconds);

        Assert.Equal(DateTime.Parse(utc, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal), time);
        // DateTime equality ignores Kind, so it needs its own assert.
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        // Milliseconds are cut off, not rounded: 999 ms past the second still gives the same
        // stamp.
        Assert.Equal(seconds, TimeUtil.DateTimeToUnixTimeStamp(time.AddMilliseconds(999)));
        // A local time has to be converted to UTC first, or the result would be off by the
        // machine's offset.
        Assert.Equal(seconds, TimeUtil.DateTimeToUnixTimeStamp(time.ToLocalTime()));
    }

    [Fact]
    public void Time_past_is_never_negative()
    {
        var now = new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc);

        Assert.Equal(TimeSpan.FromHours(24), TimeUtil.TimePast(now, now.AddDays(-1)));
        // The second argument lies one second ahead of now, and the negative span is raised to
        // zero.
        Assert.Equal(TimeSpan.Zero, TimeUtil.TimePast(now, now.AddSeconds(1)));
    }
}
