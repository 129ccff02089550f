/*
 * Builds a table's whole JSON text in memory and saves it with one call, so a value that Json
 * rejects throws before the target is touched. Every column name gains a leading underscore, so
 * mID becomes the key "_mID".
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>Writes a table as a JSON array with one row object per line, columns in declared order.</summary>
internal static class TableFile
{
    public static void Write(string folder, string table, IEnumerable<(string Column, object Value)[]> rows)
    {
        var sb = new StringBuilder("[\n");
        var first = true;
        foreach (var row in rows)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("  { ");
            sb.Append(string.Join(", ", row.Select(c => $"\"_{c.Column}\": {Json(c.Value)}")));
            sb.Append(" }");
        }
        sb.Append("\n]\n");
        var path = Path.Combine(folder, table + ".json");
        File.WriteAllText(path, sb.ToString());
        Console.WriteLine($"wrote {path}");
    }

    /// <summary>
    /// The boxed runtime type picks the branch, so a long or decimal cell throws instead of being
    /// converted. Numbers use the invariant culture because a decimal comma would break the JSON,
    /// and floats stay floats, so 0.01f prints as 0.01 without widening noise.
    /// </summary>
    private static string Json(object value) => value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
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
