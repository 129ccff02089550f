/*
 * Puts page opening, page lookup and canvas access behind static calls that hand their arguments
 * unchanged to the page manager. PageMgr is read anew on each call, so no page or manager
 * reference is held here. The async forms return a task to await, the Forget forms return nothing,
 * and the generic forms yield the page typed as T, or null.
 */
using Engine;

namespace MapleKit;

public static partial class Maple
{
    public static PageManager PageMgr => PageManager.Required;

    public static UICamera? UICamera => PageMgr.UICamera;

    /// <summary>
    /// The arguments reach the manager as one array: ("p", 1, "a") gives two elements, ("p") an
    /// empty array, and a bare null as the sole argument a null array.
    /// </summary>
    public static Task OpenPageAsync(string pagePath, params object?[] objects) => PageMgr.OpenPageAsync(pagePath, objects);

    public static Task<T?> OpenPageAsync<T>(string pagePath, params object?[] objects) where T : PageBase =>
        PageMgr.OpenPageAsync<T>(pagePath, objects);

    public static Task OpenChildPageAsync(string pagePath, Node? pageParent, params object?[] objects) =>
        PageMgr.OpenChildPageAsync(pagePath, pageParent, objects);

    public static Task<T?> OpenChildPageAsync<T>(string pagePath, Node? pageParent, params object?[] objects) where T : PageBase =>
        PageMgr.OpenChildPageAsync<T>(pagePath, pageParent, objects);

    public static void OpenPageAsyncForget(string pagePath, params object?[] objects) => PageMgr.OpenPageAsyncForget(pagePath, objects);

    public static void OpenChildPageAsyncForget(string pagePath, Node? pageParent, params object?[] objects) =>
        PageMgr.OpeChildPageAsyncForget(pagePath, pageParent, objects);

    public static T? OpenPageSync<T>(string pagePath, params object?[] objects) where T : PageBase =>
        PageMgr.OpenPageSync<T>(pagePath, objects);

    /// <summary>
    /// The second positional argument binds to pageParent, so page arguments can follow only once a
    /// parent, or an explicit null, has been given.
    /// </summary>
    public static T? OpenChildPageSync<T>(string pagePath, Node? pageParent = null, params object?[] objects) where T : PageBase =>
        PageMgr.OpenChildPageSync<T>(pagePath, pageParent, objects);

    public static T? OpenPageSync<T>(Prefab template, params object?[] objects) where T : PageBase =>
        PageMgr.OpenPageSync<T>(template, objects);

    public static T? OpenChildPageSync<T>(Prefab template, Node? pageParent = null, params object?[] objects) where T : PageBase =>
        PageMgr.OpenChildPageSync<T>(template, pageParent, objects);

    public static void OpenPageSync(string pagePath, params object?[] objects) => PageMgr.OpenPageSync(pagePath, objects);

    public static void OpenChildPageSync(string pagePath, Node? pageParent, params object?[] objects) =>
        PageMgr.OpenChildPageSync(pagePath, pageParent, objects);

    public static PageBase? FindPage(string name) => PageMgr.FindPage(name);

    public static Canvas GetCanvas(E_PageLayer uiLayer) => PageMgr.GetCanvas(uiLayer);
}
