using Engine;

namespace Singleton;

/// <summary>
/// A plain single-instance class, created on first access. The instance belongs to the running engine runtime, so a
/// second runtime in the same process (a test, a restart) starts from a fresh one; with no runtime it is kept for
/// the process.
/// </summary>
public abstract class CSharpSingleton<T> where T : CSharpSingleton<T>, new()
{
    private static readonly object Lock = new();
    private static T? _withoutRuntime;

    public static T Instance
    {
        get
        {
            lock (Lock)
            {
                var runtime = Runtime.Current;
                return runtime == null ? _withoutRuntime ??= new T() : runtime.Service<T>();
            }
        }
    }
}
