using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Per component type, the fields a clone has to fix after a shallow copy: references to nodes or components
/// (remapped into the copy), lists and arrays of them (copied, then remapped) and delegates (cleared: the
/// source's listeners do not listen to the copy). Built once per type, by reflection over the class chain.
/// </summary>
internal sealed class CloneFieldPlan
{
    private static readonly ConcurrentDictionary<Type, CloneFieldPlan> Plans = new();

    private readonly FieldInfo[] _references;
    private readonly FieldInfo[] _lists;
    private readonly FieldInfo[] _arrays;
    private readonly FieldInfo[] _delegates;

    private CloneFieldPlan(Type type)
    {
        var references = new List<FieldInfo>();
        var lists = new List<FieldInfo>();
        var arrays = new List<FieldInfo>();
        var delegates = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (typeof(Delegate).IsAssignableFrom(ft)) delegates.Add(f);
                else if (MayHoldSceneObject(ft)) references.Add(f);
                else if (ft.IsArray && ft.GetArrayRank() == 1 && MayHoldSceneObject(ft.GetElementType()!)) arrays.Add(f);
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && MayHoldSceneObject(ft.GetGenericArguments()[0])) lists.Add(f);
            }
        }
        _references = references.ToArray();
        _lists = lists.ToArray();
        _arrays = arrays.ToArray();
        _delegates = delegates.ToArray();
    }

    public static CloneFieldPlan For(Type type) => Plans.GetOrAdd(type, static t => new CloneFieldPlan(t));

    /// <summary>Whether a value of this static type can be a node or a component at run time.</summary>
    private static bool MayHoldSceneObject(Type t) =>
        t == typeof(Node) || t == typeof(object) || t.IsInterface || typeof(Component).IsAssignableFrom(t);

    /// <summary>Rewrites the copy's fields so references into the source subtree point into the copy.</summary>
    public void Remap(Component copy, IReadOnlyDictionary<object, object> map)
    {
        foreach (var f in _delegates) f.SetValue(copy, null);
        foreach (var f in _references)
        {
            var value = f.GetValue(copy);
            if (value != null && map.TryGetValue(value, out var mapped)) f.SetValue(copy, mapped);
        }
        foreach (var f in _lists)
        {
            if (f.GetValue(copy) is not IList source) continue;
            var list = (IList)Activator.CreateInstance(f.FieldType, source.Count)!;
            foreach (var item in source) list.Add(MapItem(item, map));
            f.SetValue(copy, list);
        }
        foreach (var f in _arrays)
        {
            if (f.GetValue(copy) is not Array source) continue;
            var array = (Array)source.Clone();
            for (var i = 0; i < array.Length; i++) array.SetValue(MapItem(array.GetValue(i), map), i);
            f.SetValue(copy, array);
        }
    }

    private static object? MapItem(object? item, IReadOnlyDictionary<object, object> map) =>
        item != null && map.TryGetValue(item, out var mapped) ? mapped : item;
}
