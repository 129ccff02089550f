using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Tarn.GameServer.Admin;

/// <summary>Encoding and formatting for the console's pages: everything that comes from data goes through <see cref="Text"/>.</summary>
internal static class Html
{
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    public static string Text(string? value) => Encoder.Encode(value ?? "");

    public static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Tickets or fen as yuan (both are a hundredth of a yuan).</summary>
    public static string Yuan(long hundredths) => (hundredths / 100m).ToString("N2", CultureInfo.InvariantCulture) + " 元";

    public static string Time(long unixSeconds) =>
        unixSeconds <= 0 ? "—" : DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";

    /// <summary>The calendar date of a game day (days turn at midnight in the game's zone).</summary>
    public static string Day(int day, string format = "yyyy-MM-dd") =>
        DateTimeOffset.FromUnixTimeSeconds(day * 86400L).UtcDateTime.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>A table with a header row; cells are already encoded markup.</summary>
    public static string Table(IEnumerable<string> headers, IEnumerable<IEnumerable<string>> rows, string empty = "none")
    {
        var html = new StringBuilder("<table><thead><tr>");
        foreach (var header in headers)
        {
            html.Append("<th>").Append(Text(header)).Append("</th>");
        }
        html.Append("</tr></thead><tbody>");
        int count = 0;
        foreach (var row in rows)
        {
            count++;
            html.Append("<tr>");
            foreach (var cell in row)
            {
                html.Append("<td>").Append(cell).Append("</td>");
            }
            html.Append("</tr>");
        }
        if (count == 0)
        {
            html.Append("<tr><td class=\"empty\" colspan=\"99\">").Append(Text(empty)).Append("</td></tr>");
        }
        return html.Append("</tbody></table>").ToString();
    }

    /// <summary>A two-column table of named values; values are already encoded markup.</summary>
    public static string Facts(IEnumerable<(string Name, string Value)> facts)
    {
        var html = new StringBuilder("<table class=\"facts\"><tbody>");
        foreach (var (name, value) in facts)
        {
            html.Append("<tr><th scope=\"row\">").Append(Text(name)).Append("</th><td>").Append(value).Append("</td></tr>");
        }
        return html.Append("</tbody></table>").ToString();
    }

    /// <summary>A complete page; <paramref name="header"/> and <paramref name="body"/> are markup.</summary>
    public static string Document(string root, string title, string header, string body) => $"""
        <!doctype html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{Text(title)} · Tarn console</title>
        <link rel="stylesheet" href="{Text(root)}/console.css">
        </head>
        <body>
        {header}
        <main>
        <h1>{Text(title)}</h1>
        {body}
        </main>
        </body>
        </html>
        """;
}
