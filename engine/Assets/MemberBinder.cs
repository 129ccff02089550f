using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>A member a template can set: its name, type and setter.</summary>
internal sealed record MemberSlot(string Name, Type Type, Action<object, object?> Set);

/// <summary>
/// The members templates set on an object, found by case-insensitive name: public settable properties, public
/// fields, and private or protected fields marked <see cref="SerializeFieldAttribute"/> (base classes included).
/// A member of a derived class hides a base member of the same name; properties come before fields.
/// </summary>
internal static class MemberBinder
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, MemberSlot>> Cache = new();

    /// <summary>The member of that name; a name without its leading underscore also finds the field ("isPopup" → "_isPopup").</summary>
    public static MemberSlot? Find(Type type, string name)
    {
        var slots = Cache.GetOrAdd(type, Collect);
        return slots.GetValueOrDefault(name) ?? (name.StartsWith('_') ? null : slots.GetValueOrDefault("_" + name));
    }

    private static IReadOnlyDictionary<string, MemberSlot> Collect(Type type)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var slots = new Dictionary<string, MemberSlot>(StringComparer.OrdinalIgnoreCase);
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(declared | BindingFlags.Public))
            {
                if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                slots.TryAdd(p.Name, new MemberSlot(p.Name, p.PropertyType, p.SetValue));
            }
            foreach (var f in t.GetFields(declared | BindingFlags.Public))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                slots.TryAdd(f.Name, new MemberSlot(f.Name, f.FieldType, f.SetValue));
            }
            foreach (var f in t.GetFields(declared | BindingFlags.NonPublic))
            {
                if (f.IsInitOnly || !f.IsDefined(typeof(SerializeFieldAttribute), inherit: false)) continue;
                slots.TryAdd(f.Name, new MemberSlot(f.Name, f.FieldType, f.SetValue));
            }
        }
        return slots;
    }
}
