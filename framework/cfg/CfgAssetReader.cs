using Engine;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace MapleKit;

/// <summary>The stored form of a table: a JSON array of row objects keyed by the rows' stored field names.</summary>
public sealed class CfgRowsAsset : List<JsonElement>
{
}

/// <summary>Builds table objects from their stored rows.</summary>
internal static class CfgAssetReader
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly JsonSerializerOptions ColumnOptions = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private static readonly ConcurrentDictionary<Type, Type> RowTypes = new();
    private static readonly ConcurrentDictionary<(Type Row, string Column), FieldInfo?> Columns = new();

    /// <summary>The table stored at <paramref name="path"/>, or null when there is no such asset.</summary>
    public static T? Load<T>(string path) where T : EERowDataCollection, new()
    {
        // A table that is not shipped (most localization companions) is reported once by the caller, not by the store too.
        if (Runtime.Current?.TryGetService<AssetStore>(out var store) == true && !store.Exists(path)) return null;
        var rows = Maple.LoadSync<CfgRowsAsset>(path);
        return rows == null ? null : Build<T>(rows, path);
    }

    /// <summary>Fills a new table with the rows; a row that does not fit the row class fails the whole table.</summary>
    public static T Build<T>(IReadOnlyList<JsonElement> rows, string source) where T : EERowDataCollection, new()
    {
        var table = new T();
        var rowType = RowTypes.GetOrAdd(typeof(T), RowTypeOf);
        for (var i = 0; i < rows.Count; i++) table.AddEntry(ReadRow(rowType, rows[i], source, i));
        return table;
    }

    private static EERowData ReadRow(Type rowType, JsonElement element, string source, int index)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{source}: row {index} is not an object.");
        var row = (EERowData)Activator.CreateInstance(rowType, nonPublic: true)!;
        foreach (var column in element.EnumerateObject())
        {
            var field = Columns.GetOrAdd((rowType, column.Name), static key => FindField(key.Row, key.Column))
                ?? throw new InvalidDataException($"{source}: row {index} has the column '{column.Name}', which {rowType.Name} does not store.");
            try
            {
                field.SetValue(row, column.Value.Deserialize(field.FieldType, ColumnOptions));
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{source}: row {index} column '{column.Name}' is not a {field.FieldType.Name}.", e);
            }
        }
        return row;
    }

    /// <summary>The row class is the element type of the table's <c>_entryList</c>.</summary>
    private static Type RowTypeOf(Type tableType)
    {
        for (var type = tableType; type != null; type = type.BaseType)
        {
            var field = type.GetField("_entryList", InstanceFields);
            if (field is { FieldType.IsGenericType: true } && field.FieldType.GetGenericTypeDefinition() == typeof(List<>))
                return field.FieldType.GetGenericArguments()[0];
        }
        throw new InvalidOperationException($"{tableType.Name} has no row list '_entryList'.");
    }

    private static FieldInfo? FindField(Type rowType, string name)
    {
        for (var type = rowType; type != null && type != typeof(EERowData); type = type.BaseType)
        {
            var field = type.GetField(name, InstanceFields);
            if (field != null) return field;
        }
        return null;
    }
}
