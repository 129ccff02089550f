using System.Reflection;

namespace MapleKit;

/// <summary>
/// The manager types start-up may create, keyed by full type name. Settings can only pick among registered
/// managers, never name an arbitrary type. Every manager class of this assembly is registered automatically;
/// other assemblies register theirs (for example the game's data registry) before start-up runs.
/// </summary>
public static class ManagerRegistry
{
    private static readonly Dictionary<string, Func<IManager?>> Factories = new();

    static ManagerRegistry()
    {
        RegisterAssembly(typeof(ManagerRegistry).Assembly);
    }

    /// <summary>Registers every concrete <see cref="IManager"/> class of <paramref name="assembly"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false } && typeof(IManager).IsAssignableFrom(type))
            {
                Register(type);
            }
        }
    }

    /// <summary>Registers <typeparamref name="T"/>, created through its non-public parameterless constructor.</summary>
    public static void Register<T>() where T : class, IManager => Register(typeof(T));

    /// <summary>Registers an explicit factory under a full type name (replacing any earlier one).</summary>
    public static void Register(string fullTypeName, Func<IManager?> factory)
    {
        lock (Factories) Factories[fullTypeName] = factory;
    }

    private static void Register(Type type) => Register(type.FullName!, () => Construct(type));

    public static bool IsRegistered(string fullTypeName)
    {
        lock (Factories) return Factories.ContainsKey(fullTypeName);
    }

    /// <summary>
    /// Creates the manager registered under <paramref name="typeName"/>. Failures are logged as
    /// "Add Manager {0} Failed! Detaile : {1}" and yield empty, so start-up goes on with the next name.
    /// </summary>
    public static IManager? Create(string? typeName)
    {
        try
        {
            if (string.IsNullOrEmpty(typeName)) throw new ArgumentException("Empty typeName exception");
            Func<IManager?>? factory;
            lock (Factories) Factories.TryGetValue(typeName, out factory);
            if (factory != null) return factory();
            // A type that exists but is no manager is left out without a word; it is never instantiated.
            if (IsNonManagerType(typeName)) return null;
            throw new TypeLoadException("Manager type is null exception");
        }
        catch (Exception e)
        {
            MDebug.LogError("Add Manager {0} Failed! Detaile : {1}", typeName ?? string.Empty, e);
            return null;
        }
    }

    private static bool IsNonManagerType(string typeName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var type = assembly.GetType(typeName, throwOnError: false);
            if (type != null) return !typeof(IManager).IsAssignableFrom(type);
        }
        return false;
    }

    private static IManager Construct(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null) throw new MissingMethodException("Non-Public Constructor() not found! in " + type.FullName);
        return (IManager)ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
    }
}
