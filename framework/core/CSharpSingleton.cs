namespace Singleton;

/// <summary>A plain single-instance class, created on first access and kept for the process.</summary>
public abstract class CSharpSingleton<T> where T : CSharpSingleton<T>, new()
{
    private static readonly object Lock = new();
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance != null) return _instance;
            lock (Lock)
            {
                return _instance ??= new T();
            }
        }
    }
}
