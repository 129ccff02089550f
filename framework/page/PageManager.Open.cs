using Engine;

namespace MapleKit;

public sealed partial class PageManager
{
    public async Task<T?> OpenPageAsync<T>(string pagePath, params object?[] objects) where T : PageBase =>
        await OpenChildPageAsync<T>(pagePath, null, objects);

    public Task OpenPageAsync(string pagePath, params object?[] objects) => OpenChildPageAsync<PageBase>(pagePath, null, objects);

    public Task OpenChildPageAsync(string pagePath, Node? pageParent, params object?[] objects) =>
        OpenChildPageAsync<PageBase>(pagePath, pageParent, objects);

    public void OpenPageAsyncForget(string pagePath, params object?[] objects) =>
        OpenPageAsync(pagePath, objects).Forget($"Open page {pagePath}");

    public void OpeChildPageAsyncForget(string pagePath, Node? pageParent, params object?[] objects) =>
        OpenChildPageAsync(pagePath, pageParent, objects).Forget($"Open page {pagePath}");

    /// <summary>
    /// Opens the page at <paramref name="pagePath"/>: a parked copy when there is one, otherwise a new one from the
    /// template loaded through the addressable assets. Without a parent the page goes on its layer's canvas and is
    /// registered; null when the template has no page component.
    /// </summary>
    public async Task<T?> OpenChildPageAsync<T>(string pagePath, Node? pageParent, params object?[] objects) where T : PageBase
    {
        var name = GetPageName(pagePath);
        if (TakeParked(name, pageParent) is { } parked) return Show(parked, pageParent, objects) as T;
        var template = await Maple.LoadAsync<Prefab>(pagePath)
                       ?? throw new InvalidOperationException($"Page template '{pagePath}' could not be loaded.");
        return Create(template, name, pageParent, objects) as T;
    }

    public T? OpenPageSync<T>(string pagePath, params object?[] objects) where T : PageBase =>
        OpenChildPageSync<T>(pagePath, null, objects);

    /// <summary>As <see cref="OpenChildPageAsync{T}"/>, with the template loaded from the built-in resource folder.</summary>
    public T? OpenChildPageSync<T>(string pagePath, Node? pageParent = null, params object?[] objects) where T : PageBase
    {
        var name = GetPageName(pagePath);
        if (TakeParked(name, pageParent) is { } parked) return Show(parked, pageParent, objects) as T;
        var template = Maple.LoadSync<Prefab>(pagePath)
                       ?? throw new InvalidOperationException($"Page template '{pagePath}' could not be loaded.");
        return Create(template, name, pageParent, objects) as T;
    }

    public T? OpenPageSync<T>(Prefab template, params object?[] objects) where T : PageBase =>
        OpenChildPageSync<T>(template, null, objects);

    /// <summary>Opens a page from a template object; the page's name is the template's name.</summary>
    public T? OpenChildPageSync<T>(Prefab template, Node? pageParent = null, params object?[] objects) where T : PageBase
    {
        var name = template.Root.Name;
        if (TakeParked(name, pageParent) is { } parked) return Show(parked, pageParent, objects) as T;
        return Create(template, name, pageParent, objects) as T;
    }

    public void OpenPageSync(string pagePath, params object?[] objects) => OpenChildPageSync<PageBase>(pagePath, null, objects);

    public void OpenChildPageSync(string pagePath, Node? pageParent, params object?[] objects) =>
        OpenChildPageSync<PageBase>(pagePath, pageParent, objects);

    /// <summary>Loads each template in turn without creating pages.</summary>
    public async Task PreloadUI(IEnumerable<string> pagePaths)
    {
        foreach (var path in pagePaths) await Maple.LoadAsync<Prefab>(path);
    }

    /// <summary>Takes the oldest parked page of that name out of the cache and puts it back on show.</summary>
    private PageBase? TakeParked(string name, Node? pageParent)
    {
        if (!_cache.TryGetValue(name, out var parked)) return null;
        parked.RemoveAll(p => p.IsDestroyed);
        if (parked.Count == 0) return null;
        var page = parked[0];
        parked.RemoveAt(0);
        ApplySingleton(page, name, pageParent);
        page.Node.SetParent(pageParent ?? GetCanvas(page.UILayer).Node);
        return page;
    }

    private PageBase? Create(Prefab template, string name, Node? pageParent, object?[] objects)
    {
        var prototype = template.Root.GetComponent<PageBase>();
        if (prototype == null) return null;
        ApplySingleton(prototype, name, pageParent);
        var node = template.Instantiate(pageParent ?? GetCanvas(prototype.UILayer).Node);
        if (_settings is { isUICameraTargetLayerMask: true })
        {
            foreach (var n in node.SelfAndDescendants()) n.Layer = _settings.uiLayer;
        }
        node.Name = name;
        var page = node.GetComponent<PageBase>()!;
        return Show(page, pageParent, objects);
    }

    /// <summary>Registers a top-level page (and stacks it when it is a stacked popup), then runs its create step.</summary>
    private PageBase Show(PageBase page, Node? pageParent, object?[] objects)
    {
        page.PageName = page.Node.Name;
        if (pageParent == null) Register(page);
        if (page.InPopupStack) ResortStack();
        Log.Info($"Page {page.PageName} opened");
        page.OnCreate(objects);
        return page;
    }

    private void Register(PageBase page)
    {
        if (!_pages.TryGetValue(page.PageName, out var open)) _pages[page.PageName] = open = new List<PageBase>();
        if (!open.Contains(page)) open.Add(page);
        if (page.InPopupStack && !_popupStack.Contains(page)) _popupStack.Add(page);
    }

    /// <summary>A singleton page opened at top level first closes the open pages of its name, newest first.</summary>
    private void ApplySingleton(PageBase page, string name, Node? pageParent)
    {
        if (pageParent != null || !page.isSingleton) return;
        if (!_pages.TryGetValue(name, out var open)) return;
        foreach (var other in open.AsEnumerable().Reverse().ToArray())
        {
            if (other != page) ClosePage(other);
        }
    }
}
