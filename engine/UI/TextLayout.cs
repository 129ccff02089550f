namespace Engine;

/// <summary>The width of a run of a text in some font: the window's glyph metrics, or the headless estimate.</summary>
public interface IGlyphMeasure
{
    float Width(string text, int start, int length);
}

/// <summary>
/// Splits a text into lines that fit a width — the one rule for the window and for headless runs, which differ only
/// in their <see cref="IGlyphMeasure"/>. Latin words break at spaces; CJK and other scripts without spaces may break
/// between any two characters; a word wider than the line is broken by character. Explicit line breaks are always
/// honoured.
/// </summary>
public static class TextLayout
{
    /// <summary>Appends the lines of <paramref name="text"/> to <paramref name="lines"/> as (start, length) ranges.</summary>
    public static void BreakLines<TMeasure>(string text, float maxWidth, bool wrap, TMeasure measure, List<(int Start, int Length)> lines)
        where TMeasure : IGlyphMeasure
    {
        var paragraphStart = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var end = i > paragraphStart && text[i - 1] == '\r' ? i - 1 : i;
            if (wrap && maxWidth > 0) WrapParagraph(text, paragraphStart, end, maxWidth, measure, lines);
            else lines.Add((paragraphStart, end - paragraphStart));
            paragraphStart = i + 1;
        }
    }

    /// <summary>The widest line and the line count of <paramref name="text"/> laid out in <paramref name="maxWidth"/> (0: no wrapping).</summary>
    public static (float Width, int Lines) Measure<TMeasure>(string text, float maxWidth, TMeasure measure, List<(int Start, int Length)> scratch)
        where TMeasure : IGlyphMeasure
    {
        scratch.Clear();
        BreakLines(text, maxWidth, maxWidth > 0, measure, scratch);
        var widest = 0f;
        foreach (var (start, length) in scratch) widest = MathF.Max(widest, measure.Width(text, start, length));
        return (widest, scratch.Count);
    }

    private static void WrapParagraph<TMeasure>(string text, int start, int end, float maxWidth, TMeasure measure, List<(int, int)> lines)
        where TMeasure : IGlyphMeasure
    {
        if (start == end)
        {
            lines.Add((start, 0));
            return;
        }
        var lineStart = start;
        while (lineStart < end)
        {
            // Grow the line one break opportunity at a time while it fits.
            var fitEnd = lineStart;
            var pos = lineStart;
            while (pos < end)
            {
                var next = NextBreak(text, pos, end);
                if (measure.Width(text, lineStart, TrimmedEnd(text, lineStart, next) - lineStart) > maxWidth) break;
                fitEnd = next;
                pos = next;
            }
            if (fitEnd == lineStart)
            {
                // Not even one word fits: take as many characters as fit, at least one.
                fitEnd = lineStart + CharLength(text, lineStart, end);
                while (fitEnd < end)
                {
                    var next = fitEnd + CharLength(text, fitEnd, end);
                    if (measure.Width(text, lineStart, next - lineStart) > maxWidth) break;
                    fitEnd = next;
                }
            }
            lines.Add((lineStart, TrimmedEnd(text, lineStart, fitEnd) - lineStart));
            lineStart = fitEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    /// <summary>The position after the next unit that may not be split: a run of Latin letters with its trailing spaces, or one other character.</summary>
    private static int NextBreak(string text, int pos, int end)
    {
        if (!IsWordChar(text[pos]))
        {
            pos += CharLength(text, pos, end);
            while (pos < end && text[pos] == ' ') pos++;
            return pos;
        }
        while (pos < end && IsWordChar(text[pos])) pos++;
        while (pos < end && text[pos] == ' ') pos++;
        return pos;
    }

    /// <summary>Latin, Greek, Cyrillic and the like: scripts below the CJK blocks that separate words with spaces.</summary>
    private static bool IsWordChar(char c) => c != ' ' && c < 0x2E80;

    private static int CharLength(string text, int pos, int end) =>
        char.IsHighSurrogate(text[pos]) && pos + 1 < end ? 2 : 1;

    private static int TrimmedEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }
}
