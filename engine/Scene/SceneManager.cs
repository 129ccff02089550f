namespace Engine;

/// <summary>
/// The loaded scenes. New root nodes go to the active scene; kept nodes live in a persistent scene
/// that single-mode loads never unload.
/// </summary>
public sealed class SceneManager
{
    private readonly List<Scene> _loaded = new();
    private readonly List<ISceneSource> _sources = new();

    public SceneManager()
    {
        Persistent = new Scene("DontDestroyOnLoad") { IsLoaded = true };
        ActiveScene = new Scene("Untitled") { IsLoaded = true };
        _loaded.Add(ActiveScene);
    }

    public static SceneManager? Current => Runtime.Current?.Scenes;

    public Scene ActiveScene { get; private set; }
    public Scene Persistent { get; }
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised after a scene is activated, with the mode it was loaded in.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's nodes are destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    public void AddSource(ISceneSource source) => _sources.Add(source);

    /// <summary>All scenes whose nodes are live: the loaded ones and the persistent one.</summary>
    public IEnumerable<Scene> LiveScenes
    {
        get
        {
            foreach (var s in _loaded) yield return s;
            yield return Persistent;
        }
    }

    /// <summary>Loads a scene now and activates it.</summary>
    public Scene Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = Begin(name, mode);
        op.Activate();
        return op.Scene;
    }

    /// <summary>
    /// Builds the named scene; with <paramref name="activateOnLoad"/> false it waits for
    /// <see cref="SceneLoadOperation.Activate"/>. The build itself happens on the next frame, so callers can await it.
    /// </summary>
    public async Task<SceneLoadOperation> LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true)
    {
        var loop = Runtime.Current?.Loop;
        if (loop != null) await loop.NextFrame();
        var op = Begin(name, mode);
        if (activateOnLoad) op.Activate();
        return op;
    }

    private SceneLoadOperation Begin(string name, LoadSceneMode mode)
    {
        var scene = new Scene(name);
        var built = false;
        foreach (var source in _sources)
        {
            if (source.TryBuild(name, scene))
            {
                built = true;
                break;
            }
        }
        if (!built) throw new InvalidOperationException($"Scene '{name}' was not found.");
        return new SceneLoadOperation(scene, mode, Activate);
    }

    /// <summary>
    /// Single mode makes the new scene active first (so nodes created while the old scenes are destroyed land in
    /// it), unloads every other loaded scene, then wakes the new scene's nodes and reports it loaded.
    /// </summary>
    private void Activate(SceneLoadOperation op)
    {
        var scene = op.Scene;
        if (op.Mode == LoadSceneMode.Single)
        {
            var old = _loaded.ToArray();
            ActiveScene = scene;
            foreach (var s in old) Unload(s);
        }
        scene.IsLoaded = true;
        _loaded.Add(scene);
        foreach (var root in scene.Roots.ToArray()) root.RefreshActive();
        Raise(SceneLoaded, scene, op.Mode);
    }

    private static void Raise(Action<Scene, LoadSceneMode>? handlers, Scene scene, LoadSceneMode mode)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene, LoadSceneMode>)h)(scene, mode);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Scene-loaded listener failed for '{scene.Name}'");
            }
        }
    }

    private static void Raise(Action<Scene>? handlers, Scene scene)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)h)(scene);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Scene-unloaded listener failed for '{scene.Name}'");
            }
        }
    }

    /// <summary>Creates an empty scene and makes it active (tests and code-built scenes start here).</summary>
    public Scene CreateScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var scene = new Scene(name);
        Activate(new SceneLoadOperation(scene, mode, _ => { }));
        return scene;
    }

    public void Unload(Scene scene)
    {
        if (!_loaded.Remove(scene)) return;
        foreach (var root in scene.Roots.ToArray()) root.Destroy();
        scene.IsLoaded = false;
        if (ActiveScene == scene)
        {
            ActiveScene = _loaded.Count > 0 ? _loaded[^1] : new Scene("Untitled") { IsLoaded = true };
            if (_loaded.Count == 0) _loaded.Add(ActiveScene);
        }
        Raise(SceneUnloaded, scene);
    }

    internal void MoveToPersistent(Node root) => Persistent.Add(root);

    /// <summary>Every component of type T on live nodes, roots in scene order, tree order within.</summary>
    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in LiveScenes)
        {
            foreach (var root in scene.Roots.ToArray())
            {
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive)) yield return c;
            }
        }
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class => FindAll<T>(includeInactive).FirstOrDefault();

    public Node? FindNode(string name)
    {
        foreach (var scene in LiveScenes)
        {
            var n = scene.FindByName(name);
            if (n != null) return n;
        }
        return null;
    }
}
