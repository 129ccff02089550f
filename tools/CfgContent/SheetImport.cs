/*
 * Turns a folder of CSV sheets into typed rows and stops with a SheetException at the first fault
 * it finds in them. Read takes each sheet through ReadSheet, which settles the header, parses the
 * cells into schema order and checks the keys within that one table. References between tables
 * come last, because they need the parsed rows of both ends. Keys are compared as culture-free
 * text, so a whole-number key in one table can match a text reference in another.
 */
using System.Globalization;

namespace Tarn.CfgContent;

/// <summary>
/// Reads one sheet per table (<c>Name.csv</c>) from a folder and checks it against the table's schema: every column
/// known and present, every value of its column's type, no key given twice, every reference to an existing row.
/// </summary>
public static class SheetImport
{
    /// <summary>Separates the entries of a list column (a level's wave entries).</summary>
    public const char ListSeparator = '|';

    public static IReadOnlyList<ImportedTable> Read(string folder, IReadOnlyList<TableSchema> schemas)
    {
        // ToList runs the lazy Select here, so a fault inside a sheet is reported before a stray
        // file or a broken reference.
        var tables = schemas.Select(s => ReadSheet(Path.Combine(folder, s.Name + ".csv"), s)).ToList();
        // A sheet that no schema names would otherwise be left out of the import without a word.
        var extra = Directory.EnumerateFiles(folder, "*.csv").Select(Path.GetFileNameWithoutExtension).Where(n => schemas.All(s => s.Name != n)).ToList();
        if (extra.Count > 0) throw new SheetException(Path.Combine(folder, extra[0] + ".csv"), 1, null, "no table of that name is declared in the schema");
        foreach (var reference in TableReference.All) CheckReference(folder, tables, reference);
        return tables;
    }

    public static ImportedTable ReadSheet(string path, TableSchema schema)
    {
        if (!File.Exists(path)) throw new SheetException(path, 1, null, $"the sheet of table {schema.Name} is missing");
        var records = CsvReader.Read(File.ReadAllText(path), path).ToList();
        if (records.Count == 0) throw new SheetException(path, 1, null, "the sheet has no header row");
        var (headerRow, header) = records[0];
        for (var c = 0; c < header.Count; c++)
        {
            if (schema.Columns.All(col => col.Name != header[c])) throw new SheetException(path, headerRow, header[c], $"unknown column (table {schema.Name} has {string.Join(", ", schema.Columns.Select(col => col.Name))})");
            // IndexOf finds the first use of a name, so a repeat sits at another index: the header
            // a, b, a is refused at c = 2.
            if (header.IndexOf(header[c]) != c) throw new SheetException(path, headerRow, header[c], "the column is given twice");
        }
        var missing = schema.Columns.FirstOrDefault(col => !header.Contains(col.Name));
        if (missing != null) throw new SheetException(path, headerRow, missing.Name, "the column is missing");
        // Where each schema column sits in the sheet, which may order its columns freely: schema
        // a, b with header b, a gives [1, 0].
        var positions = schema.Columns.Select(col => header.IndexOf(col.Name)).ToArray();

        var rows = new List<object[]>();
        foreach (var (row, fields) in records.Skip(1))
        {
            // Checked before parsing, since a short row could send positions[i] past the end of
            // fields.
            if (fields.Count != header.Count) throw new SheetException(path, row, null, $"{fields.Count} fields where the header has {header.Count}");
            rows.Add(schema.Columns.Select((col, i) => Parse(fields[positions[i]], col, path, row)).ToArray());
        }
        CheckUnique(path, schema, rows);
        return new ImportedTable(schema, rows);
    }

    private static object Parse(string text, ColumnSchema column, string path, int row)
    {
        var value = text.Trim();
        // A null from an arm means the text is refused. Int takes a sign but no decimals, so 1.0
        // fails; Float takes 1e3 but not NaN or infinity; Bool is case sensitive. Text keeps the
        // untrimmed field, even when empty, and an empty list cell gives an empty list rather than
        // one blank entry.
        object? parsed = column.Type switch
        {
            ColumnType.Int => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) ? i : null,
            ColumnType.Float => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : null,
            ColumnType.Bool => value switch { "true" => true, "false" => false, _ => null },
            ColumnType.Text => text,
            ColumnType.TextList => value.Length == 0 ? new List<string>() : value.Split(ListSeparator).Select(s => s.Trim()).ToList(),
            _ => null,
        };
        return parsed ?? throw new SheetException(path, row, column.Name, $"'{text}' is not {Article(column.Type)}");
    }

    private static string Article(ColumnType type) => type switch
    {
        ColumnType.Int => "a whole number",
        ColumnType.Float => "a number",
        ColumnType.Bool => "true or false",
        _ => type.ToString(),
    };

    private static void CheckUnique(string path, TableSchema schema, List<object[]> rows)
    {
        foreach (var column in schema.UniqueColumns())
        {
            var index = IndexOf(schema, column);
            var seen = new Dictionary<string, int>();
            for (var r = 0; r < rows.Count; r++)
            {
                // An empty text key counts as a value too, so two rows with empty keys clash.
                var key = Key(rows[r][index]);
                if (seen.TryGetValue(key, out var first)) throw new SheetException(path, r + 2, column, $"the key {key} is already given in row {first}");
                seen[key] = r + 2;
            }
        }
    }

    private static void CheckReference(string folder, List<ImportedTable> tables, TableReference reference)
    {
        // Single throws InvalidOperationException unless exactly one table bears the name, so the
        // loaded schema must declare both ends of the reference.
        var source = tables.Single(t => t.Schema.Name == reference.Table);
        var target = tables.Single(t => t.Schema.Name == reference.Target);
        var targetIndex = IndexOf(target.Schema, reference.TargetColumn);
        var keys = target.Rows.Select(r => Key(r[targetIndex])).ToHashSet();
        var index = IndexOf(source.Schema, reference.Column);
        for (var r = 0; r < source.Rows.Count; r++)
        {
            // A list column is checked entry by entry, a plain one as a list of one; an empty list
            // refers to nothing and passes.
            var values = source.Rows[r][index] is List<string> list ? list : new List<string> { Key(source.Rows[r][index]) };
            foreach (var value in values)
            {
                // KeyOf cuts the key out of the value: the mMasters entry 12_3 looks up 12.
                if (!keys.Contains(reference.KeyOf(value)))
                    throw new SheetException(Path.Combine(folder, reference.Table + ".csv"), r + 2, reference.Column, $"'{value}' names no row of {reference.Target} ({reference.TargetColumn} {reference.KeyOf(value)})");
            }
        }
    }

    /// <summary>
    /// Gives -1 for an undeclared column, so callers must pass names the schema has; UniqueColumns
    /// filters its names for that.
    /// </summary>
    private static int IndexOf(TableSchema schema, string column) => schema.Columns.ToList().FindIndex(c => c.Name == column);

    private static string Key(object value) => Convert.ToString(value, CultureInfo.InvariantCulture)!;
}
