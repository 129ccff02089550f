/*
 * The JSON callbacks copy the map into two lists before writing and rebuild it after reading, so
 * edits made only to the lists are lost at the next write.
 */
using System.Text.Json.Serialization;
using Engine;
using MapleKit;

namespace Tarn;

/// <summary>A map kept in memory as <see cref="Dict"/> and stored as the parallel lists <c>_keys</c> and <c>_values</c>.</summary>
public sealed class SerializableDictionary<TKey, TValue> : IJsonOnSerializing, IJsonOnDeserialized where TKey : notnull
{
    [NonSerialized] private readonly Dictionary<TKey, TValue> _dict = new();
    [SerializeField] private List<TKey>? _keys = new();
    [SerializeField] private List<TValue>? _values = new();

    public Dictionary<TKey, TValue> Dict => _dict;

    public void OnBeforeSerialize()
    {
        MDebug.Log("------------------OnBeforeSerialize");
        // Keys and Values enumerate in the same order, so equal indexes form a pair.
        _keys = new List<TKey>(_dict.Keys);
        _values = new List<TValue>(_dict.Values);
    }

    public void OnAfterDeserialize()
    {
        MDebug.Log("------------------OnAfterDeserialize");
        _dict.Clear();
        if (_keys == null || _values == null) return;
        // Unpaired entries are dropped: 3 keys and 2 values give 2 pairs. A repeated key keeps its
        // last value.
        var n = Math.Min(_keys.Count, _values.Count);
        for (var i = 0; i < n; i++) _dict[_keys[i]] = _values[i];
    }

    void IJsonOnSerializing.OnSerializing() => OnBeforeSerialize();

    void IJsonOnDeserialized.OnDeserialized() => OnAfterDeserialize();
}
