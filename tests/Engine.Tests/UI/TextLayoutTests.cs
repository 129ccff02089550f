/*
 * Checks line breaking and the size estimate built on the same rule. Lines passes a fixed-width
 * measure to TextLayout.BreakLines, which fills a list with start and length ranges, and cuts the
 * text by them so that tests can compare plain strings. The last test runs BreakLines with the
 * estimate's own glyph widths and compares the outcome with TextEstimate.Measure.
 */
namespace Engine.Tests.UI;

public sealed class TextLayoutTests
{
    /// <summary>Every character is 10 pixels wide, so widths are easy to reason about.</summary>
    private readonly struct TenEach : IGlyphMeasure
    {
        public float Width(string text, int start, int length) => length * 10f;
    }

    private static string[] Lines(string text, float width, bool wrap = true)
    {
        var ranges = new List<(int Start, int Length)>();
        TextLayout.BreakLines(text, width, wrap, new TenEach(), ranges);
        return ranges.Select(r => text.Substring(r.Start, r.Length)).ToArray();
    }

    /// <summary>
    /// A line that fits exactly is kept: 获得 100 has six characters, 60 pixels at width 60. The
    /// space at a wrap and the characters of an explicit break belong to no range, and \r\n counts
    /// as one break, so the following \n yields an empty line.
    /// </summary>
    [Theory]
    [InlineData("hello world", 200, new[] { "hello world" })]
    [InlineData("hello world", 80, new[] { "hello", "world" })]
    [InlineData("one two three", 90, new[] { "one two", "three" })]
    [InlineData("红包券可以提现", 30, new[] { "红包券", "可以提", "现" })]
    [InlineData("获得 100 元", 60, new[] { "获得 100", "元" })]
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\nb c", 200, new[] { "a", "b c" })]
    [InlineData("a\r\n\nb", 200, new[] { "a", "", "b" })]
    public void Wraps_at_spaces_between_CJK_characters_and_inside_overlong_words(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Without_wrapping_only_explicit_breaks_split_lines() =>
        Assert.Equal(new[] { "a very long line", "next" }, Lines("a very long line\nnext", 20, wrap: false));

    /// <summary>
    /// Taking at least one character per line guarantees progress when even a single one, 10 pixels
    /// here, exceeds the width of 5.
    /// </summary>
    [Fact]
    public void A_line_too_narrow_for_one_character_still_takes_one() =>
        Assert.Equal(new[] { "红", "包" }, Lines("红包", 5));

    /// <summary>
    /// Each emoji is two chars in UTF-16 and so measures 20 pixels; one fits in 25, while two need
    /// 40.
    /// </summary>
    [Fact]
    public void Surrogate_pairs_are_never_split() =>
        Assert.Equal(new[] { "😀", "😀" }, Lines("😀😀", 25));

    [Theory]
    [InlineData("hello world", 24, 100, 2)]
    [InlineData("红包券可以提现", 24, 72, 3)]
    [InlineData("获得 100 元", 24, 84, 2)]
    [InlineData("a\nb c", 24, 1000, 2)]
    public void The_headless_estimate_breaks_lines_by_the_same_rule(string text, float fontSize, float width, int lines)
    {
        var ranges = new List<(int Start, int Length)>();
        TextLayout.BreakLines(text, width, true, new TextEstimate.Glyphs(fontSize), ranges);
        var size = TextEstimate.Measure(text, fontSize, width);

        Assert.Equal(lines, ranges.Count);
        // Height is the line count times the font size with no extra spacing, so two lines at 24
        // give 48.
        Assert.Equal(lines * fontSize, size.Y);
        Assert.True(size.X <= width, $"{text}: {size.X} wider than {width}");
        // The estimated width is that of the widest line, not the width that was offered.
        Assert.Equal(ranges.Max(r => new TextEstimate.Glyphs(fontSize).Width(text, r.Start, r.Length)), size.X);
    }
}
