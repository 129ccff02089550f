/*
 * Lets an int map be stored as JSON by way of two lists. On writing, the converter snapshots the
 * map into the lists and serializes a plain holder of them. On reading, it takes the lists from
 * the holder and rebuilds the map, which stays empty if either list is missing.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarn.Data;

/// <summary>An int-to-int map stored as two parallel lists, <c>_keys</c> and <c>_values</c>.</summary>
[JsonConverter(typeof(IntSerializableDictionaryConverter))]
public sealed class IntSerializableDictionary : Dictionary<int, int>
{
    private List<int>? _keys;
    private List<int>? _values;

    public void OnBeforeSerialize()
    {
        // Keys and Values enumerate in the same order while the map is unchanged, so equal indexes
        // in the two lists belong together.
        _keys = new List<int>(Keys);
        _values = new List<int>(Values);
    }

    /// <summary>Rebuilds the map from the lists; with lists of unequal length the extra entries are dropped.</summary>
    public void OnAfterDeserialize()
    {
        Clear();
        if (_keys == null || _values == null) return;
        var n = Math.Min(_keys.Count, _values.Count);
        // The indexer lets a repeated key overwrite: keys 4, 4 with values 1, 7 leave 4 mapped to
        // 7, where Add would throw.
        for (var i = 0; i < n; i++) this[_keys[i]] = _values[i];
    }

    private sealed class IntSerializableDictionaryConverter : JsonConverter<IntSerializableDictionary>
    {
        public override IntSerializableDictionary Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var stored = JsonSerializer.Deserialize<StoredLists>(ref reader, options) ?? new StoredLists();
            var dict = new IntSerializableDictionary { _keys = stored._keys, _values = stored._values };
            dict.OnAfterDeserialize();
            return dict;
        }

        public override void Write(Utf8JsonWriter writer, IntSerializableDictionary value, JsonSerializerOptions options)
        {
            value.OnBeforeSerialize();
            JsonSerializer.Serialize(writer, new StoredLists { _keys = value._keys, _values = value._values }, options);
        }
    }

    /// <summary>
    /// Its members are fields, which System.Text.Json skips unless the options include fields.
    /// </summary>
    private sealed class StoredLists
    {
        public List<int>? _keys;
        public List<int>? _values;
    }
}
