using Engine;

namespace MapleKit;

/// <summary>
/// Loads packaged assets by path: synchronously from the built-in resource folder, asynchronously through the
/// addressable assets, whose loads are recorded so they can be released by path.
/// </summary>
public abstract class ResManagerBase : ManagerBase<ResManagerBase>
{
    public virtual object? LoadSync(string path) => LoadSync<object>(path);

    public abstract T? LoadSync<T>(string path) where T : class;

    public virtual object[] LoadAllSync(string path) => LoadAllSync<object>(path);

    public abstract T[] LoadAllSync<T>(string path) where T : class;

    public virtual Task<object?> LoadAsync(string path, Action<object?>? callback = null) => LoadAsync<object>(path, callback);

    public abstract Task<T?> LoadAsync<T>(string path, Action<T?>? callback = null) where T : class;

    public virtual Task<object?[]> LoadAllAsync(IEnumerable<string> paths, Action<object?[]>? callback = null) =>
        LoadAllAsync<object>(paths, callback);

    public abstract Task<T?[]> LoadAllAsync<T>(IEnumerable<string> paths, Action<T?[]>? callback = null) where T : class;

    /// <summary>Loads the scene at <paramref name="path"/>; with <paramref name="activateOnLoad"/> false it waits for the operation's activation.</summary>
    public abstract Task<SceneLoadOperation?> LoadSceneAsync(string path, LoadSceneMode loadSceneMode = LoadSceneMode.Single,
        bool activateOnLoad = true, int priority = 100);

    /// <summary>Releases loads by path.</summary>
    public abstract void Release(object? obj);
}
