/*
 * Builds the whole JSON text of an imported table before writing it, so a value that cannot be
 * rendered throws before the output file is touched. Each row must hold its values in schema
 * column order, as SheetImport produces them, because names and values are paired by index alone.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tarn.CfgContent;

/// <summary>Writes a table as a JSON array with one row object per line, columns in declared order.</summary>
public static class TableFile
{
    /// <summary>Writes <c>Name.json</c> into <paramref name="folder"/> and returns its path.</summary>
    public static string Write(string folder, ImportedTable table)
    {
        var path = Path.Combine(folder, table.Schema.Name + ".json");
        File.WriteAllText(path, Render(table));
        return path;
    }

    public static string Render(ImportedTable table)
    {
        var sb = new StringBuilder("[\n");
        var first = true;
        foreach (var row in table.Rows)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("  { ");
            // Each column name gets a leading underscore, so mID is written as _mID.
            sb.Append(string.Join(", ", table.Schema.Columns.Select((c, i) => $"\"_{c.Name}\": {Json(row[i])}")));
            sb.Append(" }");
        }
        sb.Append("\n]\n");
        return sb.ToString();
    }

    /// <summary>
    /// Numbers use the invariant culture, because a decimal comma would break the JSON.
    /// </summary>
    private static string Json(object value) => value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        int i => i.ToString(CultureInfo.InvariantCulture),
        string s => JsonSerializer.Serialize(s, Options),
        IEnumerable<string> list => "[" + string.Join(", ", list.Select(s => JsonSerializer.Serialize(s, Options))) + "]",
        _ => throw new InvalidDataException($"Cannot write {value.GetType().Name}."),
    };

    private static readonly JsonSerializerOptions Options = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
