using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Per type, the reference-typed fields a clone has to fix after a shallow copy. Values are then copied the way
/// a template's data is meant: references to nodes and components of the source subtree are remapped into the
/// copy (others are kept), lists, arrays and dictionaries are copied, nested data objects of classes marked [Serializable]
/// are copied field by field, delegates are cleared (the source's listeners do not listen to the copy), and
/// everything else (assets, strings, runtime services) is shared. Built once per type, by reflection.
/// </summary>
internal sealed class CloneFieldPlan
{
    private static readonly ConcurrentDictionary<Type, CloneFieldPlan> Plans = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly FieldInfo[] _fields;

    private CloneFieldPlan(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) fields.Add(f);
            }
        }
        _fields = fields.ToArray();
    }

    public static CloneFieldPlan For(Type type) => Plans.GetOrAdd(type, static t => new CloneFieldPlan(t));

    /// <summary>Rewrites the copy's fields; <paramref name="map"/> holds source-to-copy pairs and grows with copied data.</summary>
    public void Remap(object copy, Dictionary<object, object> map)
    {
        foreach (var f in _fields) f.SetValue(copy, CopyValue(f.GetValue(copy), map));
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case Delegate:
                return null;
        }
        if (map.TryGetValue(value, out var mapped)) return mapped;
        if (value is Node or Component) return value;

        var type = value.GetType();
        var kind = KindOf(type);
        if (kind == ValueKind.Shared) return value;
        if (kind is ValueKind.Array or ValueKind.ValueArray)
        {
            var copy = (Array)((Array)value).Clone();
            map[value] = copy;
            if (kind == ValueKind.Array)
            {
                for (var i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), map), i);
            }
            return copy;
        }
        if (kind == ValueKind.List)
        {
            var source = (IList)value;
            var list = (IList)Activator.CreateInstance(type, source.Count)!;
            map[value] = list;
            foreach (var item in source) list.Add(CopyValue(item, map));
            return list;
        }
        if (kind == ValueKind.Dictionary)
        {
            var source = (IDictionary)value;
            var dictionary = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = dictionary;
            foreach (DictionaryEntry entry in source) dictionary[entry.Key] = CopyValue(entry.Value, map);
            return dictionary;
        }
        var data = MemberwiseCloneMethod.Invoke(value, null)!;
        map[value] = data;
        For(type).Remap(data, map);
        return data;
    }

    private enum ValueKind { Shared, Array, ValueArray, List, Dictionary, TemplateData }

    private static readonly ConcurrentDictionary<Type, ValueKind> Kinds = new();

    /// <summary>How a value of this type is copied; worked out once per type (the attribute check is slow).</summary>
    private static ValueKind KindOf(Type type) => Kinds.GetOrAdd(type, static type =>
    {
        if (type.IsArray && type.GetArrayRank() == 1) return type.GetElementType()!.IsValueType ? ValueKind.ValueArray : ValueKind.Array;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return ValueKind.Dictionary;
        return IsTemplateData(type) ? ValueKind.TemplateData : ValueKind.Shared;
    });

    /// <summary>Nested data of a component: the game's own classes marked [Serializable] (not framework types).</summary>
    private static bool IsTemplateData(Type type) =>
        type.IsClass
        && type.IsDefined(typeof(SerializableAttribute), inherit: false)
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
}
