using Engine;

namespace Singleton;

/// <summary>
/// A plain single-instance class, created on first access: one per running game (a service of the current runtime,
/// so a new runtime — a test's — starts from a fresh instance), or one for the process while no runtime runs.
/// </summary>
public abstract class CSharpSingleton<T> where T : CSharpSingleton<T>, new()
{
    private static readonly object Lock = new();
    private static T? _withoutRuntime;

    public static T Instance
    {
        get
        {
            if (Runtime.Current is { } runtime) return runtime.Service<T>();
            lock (Lock)
            {
                return _withoutRuntime ??= new T();
            }
        }
    }
}
