/*
 * Checks how Arguments.Get converts a stored value to the requested type. One shared list of mixed
 * values is read through the lambdas in Cases, and each case also states whether the read must log
 * a warning.
 */
using Engine;
using MapleKit.Tests.Core;
using Engine.Testing;

namespace MapleKit.Tests.Events;

public sealed class ArgumentsTests
{
    private static readonly Arguments Values = new([2.0f, "3", true, 1L, null, "text", DayOfWeek.Friday, 2.5]);

    /// <summary>
    /// Each row holds a read, its result and whether it warns. An index past the end yields the
    /// default silently, but a negative one warns. Null is fine for string or int? and warns for
    /// int. The text "3" converts to a number, yet the float 2.0 does not convert to a string.
    /// </summary>
    public static TheoryData<Func<Arguments, object?>, object?, bool> Cases => new()
    {
        { a => a.Get<int>(0), 2, false },
        { a => a.Get<int>(1), 3, false },
        { a => a.Get<float>(1), 3f, false },
        { a => a.Get<string>(1), "3", false },
        { a => a.Get<int>(2), 1, false },
        { a => a.Get<DayOfWeek>(3), DayOfWeek.Monday, false },
        { a => a.Get<int>(6), 5, false },
        { a => a.Get<int?>(0), 2, false },
        { a => a.Get<int?>(4), null, false },
        { a => a.Get<string>(4), null, false },
        { a => a.Get<int>(99), 0, false },
        { a => new Arguments().Get<string>(0), null, false },
        { a => a.Get<List<int>>(5), null, true },
        { a => a.Get<string>(0), null, true },
        { a => a.Get<int>(5), 0, true },
        { a => a.Get<int>(4), 0, true },
        { a => a.Get<bool>(-1), false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Typed_access_converts_or_yields_the_default(Func<Arguments, object?> get, object? expected, bool warns)
    {
        using var log = new LogCapture();

        Assert.Equal(expected, get(Values));

        var warnings = log.At(LogLevel.Warning).ToList();
        Assert.Equal(warns ? 1 : 0, warnings.Count);
        // The prefix is matched as the library spells it.
        if (warns) Assert.StartsWith("Conver Error:", warnings[0]);
    }

    [Fact]
    public void Count_is_zero_without_values()
    {
        Assert.Equal(0, new Arguments().Count);
        Assert.Equal(8, Values.Count);
    }
}
