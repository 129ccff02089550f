using Engine;

namespace MapleKit;

public sealed partial class PageManager
{
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        EnsureEventSystem();
        var loadedAt = Runtime.Require.Clock.FrameCount;
        Runtime.Require.Loop.Register(FramePhase.PreUpdate, new AdoptionWork(this, scene, loadedAt));
    }

    private void EnsureEventSystem()
    {
        if (_uiRoot == null || _uiRoot.IsDestroyed) return;
        var existing = SceneManager.Current?.FindFirst<EventSystem>(includeInactive: true);
        if (existing == null)
        {
            _uiEventSystem = _uiRoot.CreateChild("EventSystem").AddComponent<EventSystem>();
        }
        else if (_uiEventSystem == null || _uiEventSystem.IsDestroyed)
        {
            existing.Node.SetParent(_uiRoot);
            _uiEventSystem = existing;
        }
    }

    /// <summary>
    /// Takes over the pages a scene brought along: each page sitting directly under a root canvas moves onto the
    /// manager's canvas for its layer; it and every page below it are registered and opened with no values.
    /// </summary>
    private void AdoptScenePages(Scene scene)
    {
        if (!scene.IsLoaded) return;
        var found = new List<PageBase>();
        foreach (var root in scene.Roots.ToArray())
        {
            foreach (var page in root.GetComponentsInChildren<PageBase>())
            {
                if (page.Node.Parent?.GetComponent<Canvas>() is { IsRoot: true }) found.Add(page);
            }
        }
        foreach (var page in found)
        {
            if (page.IsDestroyed) continue;
            var nested = page.Node.GetComponentsInChildren<PageBase>().Where(p => p != page).ToArray();
            page.Node.SetParent(GetCanvas(page.UILayer).Node);
            Show(page, null, []);
            foreach (var inner in nested)
            {
                if (!inner.IsDestroyed) Show(inner, null, []);
            }
        }
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (_settings is not { isClearUIOnSceneUnload: true }) return;
        foreach (var open in _pages.Values.ToArray())
        {
            foreach (var page in open.AsEnumerable().Reverse().ToArray())
            {
                if (page.isCloseOnSceneUnload && !page.IsClosed) ClosePage(page);
            }
        }
    }

    /// <summary>Runs the adoption once, at the pre-update of the first frame after the scene loaded.</summary>
    private sealed class AdoptionWork(PageManager manager, Scene scene, long loadedAt) : IFrameWorkItem
    {
        public bool MoveNext()
        {
            if (Runtime.Require.Clock.FrameCount <= loadedAt) return true;
            manager.AdoptScenePages(scene);
            return false;
        }
    }
}
