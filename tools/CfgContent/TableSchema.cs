using System.Text.Json;

namespace Tarn.CfgContent;

/// <summary>A table as the generated classes declare it (tools/CfgGen/tables.json): its columns, their types, its key.</summary>
public sealed record TableSchema(string Name, string? Key, IReadOnlyList<ColumnSchema> Columns)
{
    public static IReadOnlyList<TableSchema> Load(string path)
    {
        var raw = JsonSerializer.Deserialize<List<RawTable>>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
            ?? throw new InvalidDataException($"{path} holds no tables.");
        return raw.Select(t => new TableSchema(t.Name, t.Key, t.Columns.Select(c => new ColumnSchema(c[0], ColumnSchema.ParseType(c[1]))).ToList())).ToList();
    }

    /// <summary>Columns whose values must differ between rows: the table's key and the row index and id where it has them.</summary>
    public IEnumerable<string> UniqueColumns() =>
        new[] { Key, "mIndex", "mID" }.OfType<string>().Distinct().Where(c => Columns.Any(col => col.Name == c));

    private sealed record RawTable(string Name, string? Key, List<string[]> Columns);
}

public enum ColumnType { Int, Float, Bool, Text, TextList }

public sealed record ColumnSchema(string Name, ColumnType Type)
{
    public static ColumnType ParseType(string type) => type switch
    {
        "int" => ColumnType.Int,
        "float" => ColumnType.Float,
        "bool" => ColumnType.Bool,
        "text" => ColumnType.Text,
        "textlist" => ColumnType.TextList,
        _ => throw new InvalidDataException($"Unknown column type '{type}'."),
    };
}
