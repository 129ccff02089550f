using Engine;

namespace Singleton;

/// <summary>
/// A single-instance scene component: found in the loaded scenes or created on a new root node on first access,
/// and kept across scene loads. Once it is destroyed, <see cref="Instance"/> stays empty.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    private static readonly object Lock = new();
    private static T? _instance;
    private static bool _quitting;

    public static T? Instance
    {
        get
        {
            if (_quitting) return null;
            lock (Lock)
            {
                if (_instance == null)
                {
                    var found = SceneManager.Current?.FindFirst<T>();
                    if (found != null)
                    {
                        _instance = found;
                        found.Node.Root.DontDestroyOnLoad();
                    }
                    else
                    {
                        var node = Node.CreateRoot("(singleton) " + typeof(T).FullName);
                        _instance = node.AddComponent<T>();
                        node.DontDestroyOnLoad();
                    }
                }
                return _instance;
            }
        }
    }

    protected sealed override void OnDestroy()
    {
        _quitting = true;
        OnSingletonDestory();
    }

    /// <summary>Called when the component is destroyed; empty by default.</summary>
    protected virtual void OnSingletonDestory() { }
}
