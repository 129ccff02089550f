/*
 * Turns a component name from a document into one concrete class derived from Component. Find asks
 * Lookup, which rebuilds the name index through Index whenever the number of loaded assemblies
 * differs from the number last indexed. On the first miss, LoadEntryReferences loads further
 * assemblies and the lookup is repeated. The index, its assembly count and the loaded flag are
 * shared static state guarded by the lock that Find holds, so the private methods must be reached
 * through Find.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds component classes by simple or full name among the loaded assemblies that build on the engine.
/// The index is rebuilt when assemblies are loaded; a name not found once pulls in the entry assembly's references.
/// </summary>
internal static class ComponentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Starts at -1, which no assembly count can equal, so the first Lookup builds the index.
    /// </summary>
    private static int _indexedAssemblies = -1;
    private static bool _referencesLoaded;

    /// <summary>The component type of that name; null with the reason when it is unknown or ambiguous.</summary>
    public static Type? Find(string name, out string? problem)
    {
        lock (Gate)
        {
            var found = Lookup(name);
            if (found == null && !_referencesLoaded)
            {
                // Set before loading, so the references are walked at most once per process and
                // later unknown names fail without a second walk.
                _referencesLoaded = true;
                LoadEntryReferences();
                found = Lookup(name);
            }
            problem = null;
            if (found == null)
            {
                problem = $"unknown component type '{name}'";
                return null;
            }
            // Two classes named Health in different namespaces share the key "Health", so neither
            // is picked; their full names are separate keys.
            if (found.Count > 1)
            {
                problem = $"component type name '{name}' is ambiguous ({string.Join(", ", found.Select(t => t.FullName))}); use the full name";
                return null;
            }
            return found[0];
        }
    }

    private static List<Type>? Lookup(string name)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length != _indexedAssemblies) Index(assemblies);
        return _byName.GetValueOrDefault(name);
    }

    private static void Index(Assembly[] assemblies)
    {
        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            if (!BuildsOnEngine(assembly)) continue;
            foreach (var type in TypesOf(assembly))
            {
                // Leaves out classes that cannot be instantiated, and Component itself, which is
                // not its own subclass.
                if (type.IsAbstract || type.IsGenericTypeDefinition || !type.IsSubclassOf(typeof(Component))) continue;
                Add(byName, type.Name, type);
                if (type.FullName is { } full)
                {
                    Add(byName, full, type);
                    // A nested class with the full name "Game.Shop+Item" is also filed under
                    // "Game.Shop.Item".
                    if (full.Contains('+')) Add(byName, full.Replace('+', '.'), type);
                }
            }
        }
        _byName = byName;
        _indexedAssemblies = assemblies.Length;
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type type)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>();
        // A class without a namespace has equal simple and full names; without this test it would
        // be listed twice and look ambiguous.
        if (!list.Contains(type)) list.Add(type);
    }

    private static bool BuildsOnEngine(Assembly assembly)
    {
        var engine = typeof(Component).Assembly;
        if (assembly == engine) return true;
        if (assembly.IsDynamic) return false;
        var engineName = engine.GetName().Name;
        return assembly.GetReferencedAssemblies().Any(r => r.Name == engineName);
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types holds null where a class failed to load; OfType drops the nulls and keeps the
            // rest.
            return e.Types.OfType<Type>();
        }
    }

    /// <summary>Loads, transitively, the assemblies the entry assembly refers to that build on the engine.</summary>
    private static void LoadEntryReferences()
    {
        var entry = Assembly.GetEntryAssembly();
        if (entry == null) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>();
        pending.Push(entry);
        while (pending.Count > 0)
        {
            foreach (var reference in pending.Pop().GetReferencedAssemblies())
            {
                // A name already in seen is skipped, so circular references cannot keep the loop
                // going.
                if (reference.Name == null || !seen.Add(reference.Name) || reference.Name.StartsWith("System", StringComparison.Ordinal)) continue;
                try
                {
                    var loaded = Assembly.Load(reference);
                    // Assemblies that do not build on the engine are loaded but not followed
                    // further.
                    if (BuildsOnEngine(loaded)) pending.Push(loaded);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // An optional reference missing on this machine holds no components we could use.
                }
            }
        }
    }
}
