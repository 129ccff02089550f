using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles code before its first call, on a worker thread: the first frame that runs a method otherwise waits for
/// the JIT. Only compiles; nothing runs, so no state changes. Generic methods and methods of generic types are left
/// out (they are compiled per instantiation, which only a call makes).
/// </summary>
public static class JitAhead
{
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling every method and constructor declared by <paramref name="types"/> and their nested types (lambdas, async steps).</summary>
    public static Task Compile(params Type[] types) => Task.Run(() =>
    {
        foreach (var type in types) CompileType(type);
    });

    private static void CompileType(Type type)
    {
        if (type.ContainsGenericParameters || type.IsInterface) return;
        foreach (var method in type.GetMethods(Declared))
        {
            if (!method.IsAbstract && !method.ContainsGenericParameters) Prepare(method.MethodHandle, method);
        }
        foreach (var constructor in type.GetConstructors(Declared))
        {
            if (!constructor.IsStatic) Prepare(constructor.MethodHandle, constructor);
        }
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) CompileType(nested);
    }

    private static void Prepare(RuntimeMethodHandle handle, MethodBase method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(handle);
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException)
        {
            // Methods the runtime cannot compile on their own (extern, runtime-provided) are compiled, or not, at their first call.
            Log.Warning($"Compiling {method.DeclaringType?.Name}.{method.Name} ahead failed: {e.Message}");
        }
    }
}
