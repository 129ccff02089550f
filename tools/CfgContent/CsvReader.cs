using System.Text;

namespace Tarn.CfgContent;

/// <summary>
/// Reads a CSV sheet as a spreadsheet writes it: comma separated, fields in double quotes when they hold a comma,
/// a quote ("" inside) or a line break, LF or CRLF line ends, an optional UTF-8 byte order mark. Blank lines are skipped.
/// </summary>
public static class CsvReader
{
    /// <summary>The records of <paramref name="text"/>, each with its spreadsheet row number (the first record is row 1).</summary>
    public static IEnumerable<(int Row, List<string> Fields)> Read(string text, string file)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var row = 0;
        var i = 0;
        while (i < text.Length)
        {
            var fields = new List<string>();
            var field = new StringBuilder();
            var startRow = ++row;
            while (true)
            {
                if (i < text.Length && text[i] == '"')
                {
                    i++;
                    while (true)
                    {
                        if (i >= text.Length) throw new SheetException(file, startRow, null, "a quoted field is not closed");
                        if (text[i] == '"' && i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i += 2; }
                        else if (text[i] == '"') { i++; break; }
                        else field.Append(text[i++]);
                    }
                }
                while (i < text.Length && text[i] != ',' && text[i] != '\n' && text[i] != '\r') field.Append(text[i++]);
                fields.Add(field.ToString());
                field.Clear();
                if (i < text.Length && text[i] == ',') { i++; continue; }
                if (i < text.Length && text[i] == '\r') i++;
                if (i < text.Length && text[i] == '\n') i++;
                break;
            }
            if (fields.Count == 1 && fields[0].Length == 0) continue;
            yield return (startRow, fields);
        }
    }
}
