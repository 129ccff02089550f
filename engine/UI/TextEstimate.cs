using System.Numerics;

namespace Engine;

/// <summary>
/// A font-free text size estimate for hosts without a text measurer (headless runs): wide (CJK) characters are one
/// em, others half an em; lines break at '\n' and, when wrapping, before a character that would overflow.
/// </summary>
public static class TextEstimate
{
    public static Vector2 Measure(string text, float fontSize, float maxWidth, float lineSpacing = 1f)
    {
        var lines = 1;
        var line = 0f;
        var widest = 0f;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }
            var w = IsWide(ch) ? fontSize : fontSize * 0.5f;
            if (maxWidth > 0 && line > 0 && line + w > maxWidth)
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                lines++;
            }
            line += w;
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest, lines * fontSize * lineSpacing);
    }

    private static bool IsWide(char ch) => ch >= '\u2E80' && !(ch >= '\uFF61' && ch <= '\uFFDC');
}
