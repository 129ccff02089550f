/*
 * Checks how TextLayout.BreakLines splits text, with a fake measure that makes a width of 80 hold
 * eight UTF-16 units. Lines cuts the reported start and length ranges out of the text, so the
 * tests compare plain strings.
 */
using Tarn.Desktop.Rendering;

namespace Desktop.Tests;

public sealed class TextLayoutTests
{
    // Every character is 10 pixels wide, so widths are easy to reason about.
    private static float Measure(string text, int start, int length) => length * 10f;

    private static string[] Lines(string text, float width, bool wrap = true)
    {
        var ranges = new List<(int Start, int Length)>();
        TextLayout.BreakLines(text, width, wrap, Measure, ranges);
        return ranges.Select(r => text.Substring(r.Start, r.Length)).ToArray();
    }

    /// <summary>
    /// A line may fill the width exactly: "获得 100" is six characters, 60 wide. The space at a break
    /// lands in neither line, and \r\n counts as one break.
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

    /// <summary>
    /// The first line measures 160 against a width of 20, yet stays whole.
    /// </summary>
    [Fact]
    public void Without_wrapping_only_explicit_breaks_split_lines() =>
        Assert.Equal(new[] { "a very long line", "next" }, Lines("a very long line\nnext", 20, wrap: false));

    [Fact]
    public void A_line_too_narrow_for_one_character_still_takes_one() =>
        Assert.Equal(new[] { "红", "包" }, Lines("红包", 5));

    /// <summary>
    /// Each emoji is two chars, 20 wide, so 25 would leave room for half of the second.
    /// </summary>
    [Fact]
    public void Surrogate_pairs_are_never_split() =>
        Assert.Equal(new[] { "😀", "😀" }, Lines("😀😀", 25));
}
