using System.Numerics;

namespace Engine;

/// <summary>
/// A font-free text size estimate for hosts without a text measurer (headless runs): wide (CJK) characters are one
/// em, others half an em. Lines break by the window's rule (<see cref="TextLayout"/>), so a text that fits headless
/// breaks where it does in the window.
/// </summary>
public static class TextEstimate
{
    [ThreadStatic] private static List<(int Start, int Length)>? _lines;

    public static Vector2 Measure(string text, float fontSize, float maxWidth, float lineSpacing = 1f)
    {
        var (width, lines) = TextLayout.Measure(text, maxWidth, new Glyphs(fontSize), _lines ??= new());
        return new Vector2(width, lines * fontSize * lineSpacing);
    }

    /// <summary>The estimate as a glyph measure: one em for a wide character, half an em for any other.</summary>
    public readonly struct Glyphs(float fontSize) : IGlyphMeasure
    {
        public float Width(string text, int start, int length)
        {
            var w = 0f;
            for (var i = start; i < start + length; i++)
            {
                if (char.IsLowSurrogate(text[i])) continue;
                w += IsWide(text[i]) ? fontSize : fontSize * 0.5f;
            }
            return w;
        }
    }

    private static bool IsWide(char ch) => ch >= '\u2E80' && !(ch >= '\uFF61' && ch <= '\uFFDC');
}
