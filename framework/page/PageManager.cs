using Engine;

namespace MapleKit;

/// <summary>
/// Owns the UI root, one canvas per layer, the UI camera and the event system; opens pages from templates,
/// keeps the popup stack (only the newest stacked popup is shown), parks cached pages and closes pages when
/// scenes unload.
/// </summary>
public sealed partial class PageManager : ManagerBase<PageManager>
{
    private static readonly E_PageLayer[] Layers =
        [E_PageLayer.Default, E_PageLayer.Window, E_PageLayer.Popup, E_PageLayer.Top, E_PageLayer.Hidden];

    private readonly List<PageBase> _popupStack = new();
    private readonly Dictionary<E_PageLayer, Canvas> _canvas = new();
    private readonly Dictionary<string, List<PageBase>> _pages = new();
    private readonly Dictionary<string, List<PageBase>> _cache = new();
    private Node? _uiRoot;
    private PageSettings? _settings;
    private EventSystem? _uiEventSystem;
    private UICamera? _uiCamera;

    private PageManager()
    {
    }

    public UICamera? UICamera => _uiCamera;

    internal PageSettings? Settings => _settings;

    internal IReadOnlyList<PageBase> PopupStack => _popupStack;

    public override void Initialize()
    {
        _settings = Maple.GetSettings<PageSettings>();
        _uiRoot = Node.CreateRoot("UIRoot");
        _uiRoot.DontDestroyOnLoad();
        foreach (var layer in Layers)
        {
            var canvas = GetCanvas(layer);
            canvas.Node.SetParent(_uiRoot);
            if (layer == E_PageLayer.Hidden) canvas.Node.SetActive(false);
            if (_settings is { isUICameraTargetLayerMask: true }) canvas.Node.Layer = _settings.uiLayer;
        }
        CreateCamera(_uiRoot);

        var runtime = Runtime.Require;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        runtime.Scenes.SceneUnloaded += OnSceneUnloaded;
        runtime.Service<PointerInput>().BackPressed += OnBackPressed;
    }

    private void CreateCamera(Node uiRoot)
    {
        var settings = _settings ?? new PageSettings();
        _uiCamera = uiRoot.CreateChild("UICamera").AddComponent(new UICamera
        {
            ClearFlags = settings.cameraClearFlags,
            Depth = settings.cameraDepth,
            Orthographic = settings.orthographic,
            CullingMask = settings.isUICameraTargetLayerMask ? settings.cameraCullingMask : -1,
        });
    }

    /// <summary>A page's registry name: its template path unchanged.</summary>
    public static string GetPageName(string pagePath) => pagePath;

    /// <summary>The layer's canvas: the scene's "Canvas_" + layer node when there is one, otherwise a new one.</summary>
    public Canvas GetCanvas(E_PageLayer uiLayer)
    {
        if (_canvas.TryGetValue(uiLayer, out var held) && !held.IsDestroyed) return held;
        var canvas = SceneManager.Current?.FindNode(PageUtility.GetCanvasName(uiLayer))?.GetComponent<Canvas>()
                     ?? PageUtility.CreateCanvas(uiLayer);
        _canvas[uiLayer] = canvas;
        return canvas;
    }

    /// <summary>The first open page registered under <paramref name="pagePath"/>, or null.</summary>
    public PageBase? FindPage(string pagePath) =>
        _pages.TryGetValue(GetPageName(pagePath), out var list) && list.Count > 0 ? list[0] : null;

    /// <summary>
    /// Closes a page: it leaves the registry and the popup stack (the popup below becomes visible again when
    /// the closed one was on top), it and its nested pages get their close hook, then it is parked (cached
    /// pages) or destroyed.
    /// </summary>
    public void ClosePage(PageBase page)
    {
        if (page.IsDestroyed)
        {
            Forget(page);
            return;
        }
        if (_pages.TryGetValue(page.PageName, out var open)) open.Remove(page);
        LeaveStack(page);
        MarkClosed(page);
        Log.Info($"Page {page.PageName} closed");
        if (page.IsDestroyed) return;

        if (page.isCached)
        {
            var parked = CacheList(page.PageName);
            if (!parked.Contains(page)) parked.Add(page);
            page.Node.SetParent(GetCanvas(E_PageLayer.Hidden).Node);
            page.Node.SetActive(true);
            return;
        }
        if (page.IsAutoRelease) Maple.Release(page.PageName);
        page.Node.Destroy();
    }

    /// <summary>
    /// The page itself is marked closed whatever its node's state (a paused popup is inactive), so waits on it
    /// end; then every page nested below it that is active within it.
    /// </summary>
    private static void MarkClosed(PageBase page)
    {
        RunClose(page);
        if (page.IsDestroyed) return;
        foreach (var child in page.Node.Children.ToArray())
        {
            foreach (var node in child.SelfAndDescendants(includeInactive: false))
            {
                foreach (var nested in node.Components.OfType<PageBase>().ToArray())
                {
                    if (!nested.IsDestroyed) RunClose(nested);
                }
            }
        }
    }

    private static void RunClose(PageBase page)
    {
        page.IsClosed = true;
        try
        {
            page.RunPageClose();
        }
        catch (Exception e)
        {
            MDebug.LogError("{0}.OnPageClose failed: {1}", page.GetType().Name, e);
        }
    }

    /// <summary>Drops a destroyed page from every registry so lookups never yield it.</summary>
    internal void Forget(PageBase page)
    {
        if (_pages.TryGetValue(page.PageName, out var open)) open.Remove(page);
        if (_cache.TryGetValue(page.PageName, out var parked)) parked.Remove(page);
        LeaveStack(page);
    }

    /// <summary>Takes the page out of the popup stack; when it was on top, the popup below shows again.</summary>
    private void LeaveStack(PageBase page)
    {
        var index = _popupStack.IndexOf(page);
        if (index < 0) return;
        _popupStack.RemoveAt(index);
        if (index == _popupStack.Count && _popupStack.Count > 0) Resume(_popupStack[^1]);
    }

    private static void Resume(PageBase page)
    {
        if (page.IsDestroyed) return;
        page.Node.SetActive(true);
        page.RunPopupResume();
    }

    /// <summary>The newest stacked popup covers the one below it: that one is hidden and paused.</summary>
    private void ResortStack()
    {
        if (_popupStack.Count <= 1) return;
        var covered = _popupStack[^2];
        if (covered.IsClosed || covered._isClosing || covered.IsDestroyed) return;
        covered.Node.SetActive(false);
        covered.RunPopupPause();
    }

    private List<PageBase> CacheList(string name)
    {
        if (!_cache.TryGetValue(name, out var list)) _cache[name] = list = new List<PageBase>();
        return list;
    }

    private void OnBackPressed()
    {
        if (_popupStack.Count > 0) _popupStack[^1].CloseAsyncForget();
    }
}
