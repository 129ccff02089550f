/*
 * Offers static shortcuts for loading and releasing assets and scenes, all forwarded to ResMgr;
 * NetResMgr is only exposed, and no load here goes through it. Start-up initialises the resource
 * manager after the other managers, so their Initialize methods run before its own has.
 */
using Engine;

namespace MapleKit;

public static partial class Maple
{
    public static ResManagerBase ResMgr => ResManagerBase.Required;

    public static NetResManager NetResMgr => NetResManager.Required;

    public static object? LoadSync(string path) => ResMgr.LoadSync(path);

    public static T? LoadSync<T>(string path) where T : class => ResMgr.LoadSync<T>(path);

    public static object[] LoadAllSync(string path) => ResMgr.LoadAllSync(path);

    public static T[] LoadAllSync<T>(string path) where T : class => ResMgr.LoadAllSync<T>(path);

    public static Task<object?[]> LoadAllAsync(IEnumerable<string> paths, Action<object?[]>? callback = null) =>
        ResMgr.LoadAllAsync(paths, callback);

    public static Task<T?[]> LoadAllAsync<T>(IEnumerable<string> paths, Action<T?[]>? callback = null) where T : class =>
        ResMgr.LoadAllAsync(paths, callback);

    public static Task<object?> LoadAsync(string path, Action<object?>? callback = null) => ResMgr.LoadAsync(path, callback);

    /// <summary>
    /// T is inferred from the callback's declared type, which selects the manager's generic
    /// overload even when the callback itself is null.
    /// </summary>
    public static Task<T?> LoadAsync<T>(string path, Action<T?>? callback = null) where T : class => ResMgr.LoadAsync(path, callback);

    public static Task<SceneLoadOperation?> LoadSceneAsync(string path, LoadSceneMode loadSceneMode = LoadSceneMode.Single,
        bool activateOnLoad = true, int priority = 100) =>
        ResMgr.LoadSceneAsync(path, loadSceneMode, activateOnLoad, priority);

    public static void Release(object? obj) => ResMgr.Release(obj);
}
