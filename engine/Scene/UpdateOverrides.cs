using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Remembers per type whether a component overrides Update, so idle components cost nothing per frame.</summary>
internal static class UpdateOverrides
{
    private static readonly ConcurrentDictionary<Type, bool> Cache = new();

    public static bool Get(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var m = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    });
}
