using Engine;

namespace MapleKit;

/// <summary>
/// The resource manager over the engine's asset store. Every asynchronous load is recorded in a tree of handles
/// keyed by path segments; each load of a path must be matched by one <see cref="Release"/> of that path.
/// </summary>
public sealed class AAResManager : ResManagerBase
{
    private readonly Dictionary<string, AAResHandler> _rootHandlers = new();

    private AAResManager()
    {
    }

    internal IReadOnlyDictionary<string, AAResHandler> RootHandlers => _rootHandlers;

    private static AssetStore Store => Runtime.Require.Service<AssetStore>();

    public override void Initialize()
    {
    }

    public override T? LoadSync<T>(string path) where T : class => Store.Load<T>(path);

    public override T[] LoadAllSync<T>(string path) where T : class => Store.LoadAll<T>(path);

    /// <summary>Loads from the addressable assets; a missing asset yields null. The callback, if any, runs after the load with its result.</summary>
    public override async Task<T?> LoadAsync<T>(string path, Action<T?>? callback = null) where T : class
    {
        var load = Store.LoadAsync<T>(path);
        RecordHandle(path, new PendingHandle<T>(load));
        var asset = (await load).Asset;
        if (callback != null) RunCallback(callback, asset, path);
        return asset;
    }

    /// <summary>Loads every path (each recorded like a single load) and yields the assets in the order of the paths.</summary>
    public override async Task<T?[]> LoadAllAsync<T>(IEnumerable<string> paths, Action<T?[]>? callback = null) where T : class
    {
        var list = paths.ToArray();
        var assets = await Task.WhenAll(list.Select(path => LoadAsync<T>(path)));
        if (callback != null) RunCallback(callback, assets, string.Join(", ", list));
        return assets;
    }

    public override async Task<SceneLoadOperation?> LoadSceneAsync(string path, LoadSceneMode loadSceneMode = LoadSceneMode.Single,
        bool activateOnLoad = true, int priority = 100)
    {
        // Scene files are found through the asset store, which joins the scene manager when first used.
        _ = Store;
        var load = Runtime.Require.Scenes.LoadAsync(path, loadSceneMode, activateOnLoad);
        RecordHandle(path, new SceneHandle());
        try
        {
            return await load;
        }
        catch (InvalidOperationException e)
        {
            MDebug.LogError("Load scene {0} failed: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>Releases one load of the path <paramref name="obj"/>, or, when the path itself was not loaded, every load below it.</summary>
    public override void Release(object? obj)
    {
        if (obj is not string path)
        {
            MDebug.LogError("Error param is not string! 此模块只支持根据路径卸载资源");
            return;
        }
        RootFor(path)?.Release(path);
    }

    private void RecordHandle(string path, IResHandle handle) => RootFor(path)?.AddHandle(path, handle);

    /// <summary>The root node for the path's first segment, created on first use; null for an empty path or segment.</summary>
    private AAResHandler? RootFor(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var slash = path.IndexOf('/');
        var key = slash < 0 ? path : path[..slash];
        if (key.Length == 0) return null;
        if (!_rootHandlers.TryGetValue(key, out var root)) _rootHandlers[key] = root = new AAResHandler(key);
        return root;
    }

    private static void RunCallback<TValue>(Action<TValue> callback, TValue value, string path)
    {
        try
        {
            callback(value);
        }
        catch (Exception e)
        {
            MDebug.LogError("Load callback of {0} failed: {1}", path, e);
        }
    }

    /// <summary>A load recorded as soon as it starts; releasing it before it finishes releases it when it does.</summary>
    private sealed class PendingHandle<T>(Task<AssetHandle<T>> load) : IResHandle where T : class
    {
        public void Release()
        {
            if (load.IsCompletedSuccessfully) load.Result.Release();
            else load.ContinueWith(static t => t.Result.Release(), TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously);
        }
    }

    /// <summary>Scenes are unloaded through the scene manager; their recorded load holds nothing to give back.</summary>
    private sealed class SceneHandle : IResHandle
    {
        public void Release()
        {
        }
    }
}
