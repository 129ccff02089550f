/*
 * Scans the body as a sequence of tags and text runs. Text gathers in a line buffer that block
 * tags flush to the result, so an inline tag such as b or a leaves its sentence whole.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Tarn;

/// <summary>
/// The readable text of a simple HTML page (headings, paragraphs, list items): the body only, one block per line,
/// a blank line before each heading, "• " before list items, entities decoded and other tags dropped.
/// </summary>
public static partial class HtmlText
{
    [GeneratedRegex("<body[^>]*>(.*)</body>", RegexOptions.Singleline | RegexOptions.IgnoreCase)]
    private static partial Regex Body();

    [GeneratedRegex("<(/?)(\\w+)[^>]*>|([^<]+)", RegexOptions.Singleline)]
    private static partial Regex Token();

    [GeneratedRegex("\\s+")]
    private static partial Regex Spaces();

    public static string ToPlainText(string html)
    {
        // Without a matched body element the whole input is read, so fragments work too.
        var body = Body().Match(html) is { Success: true } m ? m.Groups[1].Value : html;
        var text = new StringBuilder();
        var line = new StringBuilder();
        void EndLine()
        {
            // Runs after decoding, so source line breaks and non-breaking spaces also collapse to
            // one space; an empty buffer adds no line.
            var done = Spaces().Replace(line.ToString(), " ").Trim();
            if (done.Length > 0) text.Append(done).Append('\n');
            line.Clear();
        }
        foreach (Match token in Token().Matches(body))
        {
            if (token.Groups[3].Success)
            {
                // Decoded only after tokenising, so an escaped \&lt; stays text and is not taken
                // for a tag.
                line.Append(WebUtility.HtmlDecode(token.Groups[3].Value));
                continue;
            }
            var closing = token.Groups[1].Value == "/";
            var tag = token.Groups[2].Value.ToLowerInvariant();
            switch (tag)
            {
                case "h1" or "h2" or "h3" or "h4":
                    EndLine();
                    // The previous line already ended in a newline, so paragraph A then heading B
                    // gives "A\n\nB".
                    if (!closing && text.Length > 0) text.Append('\n');
                    break;
                case "p" or "ul" or "ol" or "div" or "br":
                    EndLine();
                    break;
                case "li":
                    EndLine();
                    if (!closing) line.Append("• ");
                    break;
            }
        }
        // Flushes text that follows the last block tag.
        EndLine();
        return text.ToString().TrimEnd('\n');
    }
}
