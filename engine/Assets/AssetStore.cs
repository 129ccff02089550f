namespace Engine;

/// <summary>
/// Loads assets by path from the asset folder: synchronously from "Resources" (kept for the run) and
/// asynchronously from "Addressables" (reference-counted handles). The file is found by the path plus the
/// extension that fits the requested type (see <see cref="AssetKinds"/>); a file of another type counts as
/// missing. A sprite of an atlas is addressed as "AtlasPath:spriteName".
/// </summary>
public sealed class AssetStore : IRuntimeService
{
    private readonly object _gate = new();
    private readonly Dictionary<(AssetFolder Folder, string Path, Type Type), object> _kept = new();
    private readonly Dictionary<(string Path, Type Type), HandleEntry> _handles = new();
    private readonly HashSet<(AssetFolder Folder, string Path, Type Type)> _building = new();
    private string? _root;
    private Runtime? _runtime;

    public AssetStore()
    {
    }

    public AssetStore(string root)
    {
        _root = Path.GetFullPath(root);
    }

    /// <summary>The asset folder (holding "Resources" and "Addressables"). Changing it forgets every cached asset.</summary>
    public string Root
    {
        get
        {
            lock (_gate) return _root ??= AssetRootLocator.Locate();
        }
        set
        {
            lock (_gate)
            {
                _root = Path.GetFullPath(value);
                _kept.Clear();
                _handles.Clear();
                KeptVersion++;
            }
        }
    }

    /// <summary>Counts the times the kept assets were forgotten, so a cache of them elsewhere knows when to forget too.</summary>
    internal int KeptVersion { get; private set; }

    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Scenes.AddSource(new AssetSceneSource(this));
    }

    /// <summary>The asset at "Resources/<paramref name="path"/>", or null (with a warning) when missing or of another type.</summary>
    public T? Load<T>(string path) where T : class => (T?)LoadKept(AssetFolder.Resources, path, typeof(T), quiet: false);

    /// <summary>Every asset of type T in the Resources folder <paramref name="folder"/> and its subfolders, by path.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        var trimmed = folder.Trim('/');
        if (trimmed.Length > 0 && !AssetPaths.IsValid(trimmed))
        {
            Log.Error($"Asset folder '{folder}' is not a valid path");
            return [];
        }
        var resources = Path.Combine(Root, AssetPaths.FolderName(AssetFolder.Resources));
        var dir = Path.Combine(resources, trimmed);
        if (!Directory.Exists(dir)) return [];

        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            if (!AssetKinds.TrySplit(Path.GetFileName(file), out var name, out var kind) || !AssetKinds.Produces(kind, typeof(T))) continue;
            var relativeDir = Path.GetRelativePath(resources, Path.GetDirectoryName(file)!).Replace(Path.DirectorySeparatorChar, '/');
            paths.Add(relativeDir == "." ? name : relativeDir + "/" + name);
        }
        var result = new List<T>();
        foreach (var path in paths)
        {
            if (LoadKept(AssetFolder.Resources, path, typeof(T), quiet: true) is T asset) result.Add(asset);
        }
        return result.ToArray();
    }

    /// <summary>Whether an asset file (of any type) exists at the path; for "Atlas:sprite", whether the atlas has that sprite.</summary>
    public bool Exists(string path, AssetFolder folder = AssetFolder.Resources)
    {
        if (SplitSprite(path, out var atlasPath, out var spriteName))
            return LoadKept(folder, atlasPath, typeof(SpriteAtlas), quiet: true) is SpriteAtlas atlas && atlas.GetSprite(spriteName) != null;
        return Resolve(folder, path, typeof(object), out _, out _) == Lookup.Found;
    }

    /// <summary>
    /// Loads "Addressables/<paramref name="path"/>": the file is read off the frame loop and the task completes on the
    /// loop with a handle. A missing asset (or one of another type) gives a handle whose Asset is null.
    /// </summary>
    public async Task<AssetHandle<T>> LoadAsync<T>(string path) where T : class
    {
        if (typeof(T) == typeof(Node))
        {
            var prefab = await LoadAsync<Prefab>(path).ConfigureAwait(false);
            return new AssetHandle<T>(path, prefab.Asset?.Root as T, prefab.Release);
        }
        if (typeof(T) == typeof(Sprite) || typeof(T) == typeof(object))
        {
            if (SplitSprite(path, out var atlasPath, out var spriteName))
            {
                var atlas = await LoadAsync<SpriteAtlas>(atlasPath).ConfigureAwait(false);
                if (atlas.Asset == null) return new AssetHandle<T>(path, null, null);
                if (atlas.Asset.GetSprite(spriteName) is T sprite) return new AssetHandle<T>(path, sprite, atlas.Release);
                atlas.Release();
                Log.Warning($"Asset {path}: atlas {atlasPath} has no sprite '{spriteName}'");
                return new AssetHandle<T>(path, null, null);
            }
        }
        if (path.Contains(':') && typeof(T) != typeof(Sprite) && typeof(T) != typeof(object))
        {
            await NextLoopTurn().ConfigureAwait(false);
            Miss(Lookup.WrongType, AssetFolder.Addressables, path, typeof(T));
            return new AssetHandle<T>(path, null, null);
        }
        if (typeof(T) == typeof(Sprite))
        {
            var texture = await LoadAsync<Texture>(path).ConfigureAwait(false);
            return new AssetHandle<T>(path, texture.Asset == null ? null : Sprite.FromTexture(texture.Asset) as T, texture.Release);
        }

        var type = typeof(T);
        if (type == typeof(object) && Resolve(AssetFolder.Addressables, path, type, out _, out var anyKind) == Lookup.Found)
            type = AssetKinds.DefaultType(anyKind);

        HandleEntry entry;
        lock (_gate)
        {
            if (!_handles.TryGetValue((path, type), out entry!))
            {
                entry = new HandleEntry((path, type), ReadOffLoop(path, type));
                _handles[entry.Key] = entry;
            }
            entry.References++;
        }
        var asset = await OwnCompletion(entry.Load).ConfigureAwait(false);
        if (asset == null)
        {
            Unreference(entry);
            return new AssetHandle<T>(path, null, null);
        }
        return new AssetHandle<T>(path, (T)asset, () => Unreference(entry));
    }

    /// <summary>
    /// A task of this caller's own that completes on the loop with <paramref name="load"/>. Several loads of one path
    /// share the read; awaited together, all but the first of their continuations may be sent to the thread pool and
    /// reach the loop a wall-clock-dependent number of frames later, while a task's single awaiter resumes right here.
    /// </summary>
    private static Task<object?> OwnCompletion(Task<object?> load)
    {
        if (load.IsCompleted) return load;
        var own = new TaskCompletionSource<object?>();
        load.ContinueWith(done => own.SetResult(done.Result), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return own.Task;
    }

    /// <summary>Completes on the loop at the start of the next frame, as every load does.</summary>
    private Task NextLoopTurn()
    {
        var done = new TaskCompletionSource<object?>();
        (_runtime ?? Runtime.Require).Loop.Post(() => CompleteOnLoop(done, null));
        return done.Task;
    }

    /// <summary>How many handles hold the asset loaded asynchronously at this path as this type.</summary>
    internal int HandleCount<T>(string path)
    {
        lock (_gate) return _handles.TryGetValue((path, typeof(T)), out var e) ? e.References : 0;
    }

    private void Unreference(HandleEntry entry)
    {
        lock (_gate)
        {
            if (--entry.References > 0) return;
            if (_handles.TryGetValue(entry.Key, out var current) && current == entry) _handles.Remove(entry.Key);
        }
    }

    /// <summary>
    /// Reads and decodes off the loop (on it in a repeatable run); building template nodes and the miss and failure
    /// reports run on the loop at the start of a frame either way.
    /// </summary>
    private Task<object?> ReadOffLoop(string path, Type type)
    {
        var runtime = _runtime ?? Runtime.Require;
        var loop = runtime.Loop;
        var done = new TaskCompletionSource<object?>();
        void ReadAndPost()
        {
            Func<object?> finish;
            try
            {
                var lookup = Resolve(AssetFolder.Addressables, path, type, out var file, out var kind);
                if (lookup != Lookup.Found)
                {
                    finish = () => Miss(lookup, AssetFolder.Addressables, path, type);
                }
                else
                {
                    var read = Read(AssetFolder.Addressables, path, file, kind, type, out var onLoop);
                    finish = onLoop ?? (() => read);
                }
            }
            catch (Exception e)
            {
                finish = () => Failed(path, type, e);
            }
            loop.Post(() =>
            {
                object? result;
                try
                {
                    result = finish();
                }
                catch (Exception e)
                {
                    result = Failed(path, type, e);
                }
                CompleteOnLoop(done, result);
            });
        }
        if (runtime.Repeatable) ReadAndPost();
        else Task.Run(ReadAndPost);
        return done.Task;
    }

    /// <summary>
    /// Completes a load without the loop's context in place: continuations that dropped the context resume right here
    /// on the loop (with it they would be sent to the thread pool and reach their caller a wall-clock-dependent number
    /// of frames later); those that kept it are posted to the loop.
    /// </summary>
    private static void CompleteOnLoop(TaskCompletionSource<object?> done, object? result)
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            done.SetResult(result);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    /// <summary>
    /// A load kept for the run: Resources loads, and the sprites, textures and data a template refers to.
    /// <paramref name="quiet"/> skips the warning for a missing asset or one of another type.
    /// </summary>
    internal object? LoadKept(AssetFolder folder, string path, Type type, bool quiet)
    {
        if (SplitSprite(path, out var atlasPath, out var spriteName))
        {
            if (type != typeof(Sprite) && type != typeof(object)) return quiet ? null : Miss(Lookup.WrongType, folder, path, type);
            if (LoadKept(folder, atlasPath, typeof(SpriteAtlas), quiet) is not SpriteAtlas atlas) return null;
            var sprite = atlas.GetSprite(spriteName);
            if (sprite == null && !quiet) Log.Warning($"Asset {path}: atlas {atlasPath} has no sprite '{spriteName}'");
            return sprite;
        }
        if (type == typeof(Node)) return (LoadKept(folder, path, typeof(Prefab), quiet) as Prefab)?.Root;
        // Kept for the run: once read, the file is not looked for again.
        if (type != typeof(object))
        {
            lock (_gate)
            {
                if (_kept.TryGetValue((folder, path, type), out var kept)) return kept;
            }
        }

        var lookup = Resolve(folder, path, type, out var file, out var kind);
        if (lookup != Lookup.Found)
        {
            if (type == typeof(Material) && lookup == Lookup.Missing && AssetPaths.IsValid(path) &&
                AssetReaders.BuiltInMaterial(AssetPaths.LastSegment(path)) is { } builtIn)
                return builtIn;
            return quiet ? null : Miss(lookup, folder, path, type);
        }
        if (type == typeof(object)) type = AssetKinds.DefaultType(kind);
        if (type == typeof(Sprite)) return LoadKept(folder, path, typeof(Texture), quiet) is Texture t ? Sprite.FromTexture(t) : null;

        var key = (folder, path, type);
        lock (_gate)
        {
            if (_kept.TryGetValue(key, out var cached)) return cached;
        }
        lock (_gate)
        {
            if (!_building.Add(key))
            {
                Log.Error($"Asset {path} refers to itself while it is being built");
                return null;
            }
        }
        object? asset;
        try
        {
            asset = Read(folder, path, file, kind, type, out var onLoop);
            if (onLoop != null) asset = onLoop();
        }
        catch (Exception e)
        {
            return Failed(path, type, e);
        }
        finally
        {
            lock (_gate) _building.Remove(key);
        }
        // JSON documents are disposable; each caller gets its own.
        if (asset == null || asset is System.Text.Json.JsonDocument) return asset;
        lock (_gate)
        {
            if (_kept.TryGetValue(key, out var raced)) return raced;
            _kept[key] = asset;
        }
        return asset;
    }

    /// <summary>A template's dependency: from the template's own folder first, else from the other one.</summary>
    internal object? LoadDependency(AssetFolder preferred, string path, Type type, out string? problem)
    {
        problem = null;
        var other = preferred == AssetFolder.Resources ? AssetFolder.Addressables : AssetFolder.Resources;
        var asset = LoadKept(preferred, path, type, quiet: true) ?? LoadKept(other, path, type, quiet: true);
        if (asset != null) return asset;
        if (!AssetPaths.IsValid(SplitSprite(path, out var atlas, out _) ? atlas : path)) problem = $"'{path}' is not a valid asset path";
        else if (Exists(path, preferred) || Exists(path, other)) problem = $"asset {path} is not a {type.Name}";
        else problem = $"asset {path} was not found";
        return null;
    }

    /// <summary>The scene file "<paramref name="name"/>.scene.json" in either folder, Resources first.</summary>
    internal string? FindSceneFile(string name)
    {
        if (!AssetPaths.IsValid(name)) return null;
        foreach (var folder in new[] { AssetFolder.Resources, AssetFolder.Addressables })
        {
            var file = Path.Combine(Root, AssetPaths.FolderName(folder), name + ".scene.json");
            if (File.Exists(file)) return file;
        }
        return null;
    }

    private object? Read(AssetFolder folder, string path, string file, AssetKind kind, Type type, out Func<object?>? onLoop)
    {
        onLoop = null;
        var name = AssetPaths.LastSegment(path);
        switch (kind)
        {
            case AssetKind.Texture:
                return AssetReaders.ReadTexture(file, name);
            case AssetKind.Atlas:
                return AssetReaders.ReadAtlas(file, path);
            case AssetKind.Font:
                return AssetReaders.ReadFont(file, name);
            case AssetKind.Audio:
                return AssetReaders.ReadAudio(file, name);
            case AssetKind.Material:
                return AssetReaders.ReadMaterial(file, name);
            case AssetKind.Prefab:
                var doc = AssetReaders.ParseDocument(File.ReadAllBytes(file));
                onLoop = () =>
                {
                    using (doc) return PrefabBuilder.Build(this, folder, path, doc.RootElement);
                };
                return null;
            default:
                return AssetReaders.ReadData(file, type);
        }
    }

    private enum Lookup { Found, Missing, WrongType, Invalid }

    /// <summary>Finds the file of <paramref name="path"/> that can give a <paramref name="type"/>.</summary>
    private Lookup Resolve(AssetFolder folder, string path, Type type, out string file, out AssetKind kind)
    {
        file = "";
        kind = default;
        if (!AssetPaths.IsValid(path)) return Lookup.Invalid;
        var slash = path.LastIndexOf('/');
        var dir = Path.Combine(Root, AssetPaths.FolderName(folder), slash < 0 ? "" : path[..slash]);
        var name = path[(slash + 1)..];
        if (!Directory.Exists(dir)) return Lookup.Missing;

        var any = false;
        var found = false;
        foreach (var candidate in Directory.EnumerateFiles(dir, name + ".*"))
        {
            if (!AssetKinds.TryMatch(Path.GetFileName(candidate), name, out var k) || k == AssetKind.Scene) continue;
            any = true;
            if (!AssetKinds.Produces(k, type) || (found && k >= kind)) continue;
            found = true;
            kind = k;
            file = candidate;
        }
        return found ? Lookup.Found : any ? Lookup.WrongType : Lookup.Missing;
    }

    private static object? Miss(Lookup lookup, AssetFolder folder, string path, Type type)
    {
        switch (lookup)
        {
            case Lookup.WrongType:
                Log.Warning($"Asset {path} is not a {type.Name}");
                break;
            case Lookup.Invalid:
                Log.Error($"Asset path '{path}' is not valid");
                break;
            default:
                Log.Warning($"Asset {path} was not found in {AssetPaths.FolderName(folder)}");
                break;
        }
        return null;
    }

    private static object? Failed(string path, Type type, Exception e)
    {
        if (e is AssetFormatException or IOException or UnauthorizedAccessException)
            Log.Error($"Asset {path} could not be read as {type.Name}: {e.Message}");
        else
            Log.Exception(e, $"Asset {path} could not be read as {type.Name}");
        return null;
    }

    /// <summary>"Atlas/Path:spriteName" names a sprite inside an atlas.</summary>
    private static bool SplitSprite(string path, out string atlasPath, out string spriteName)
    {
        var colon = path.IndexOf(':');
        atlasPath = colon < 0 ? path : path[..colon];
        spriteName = colon < 0 ? "" : path[(colon + 1)..];
        return colon >= 0;
    }

    private sealed class HandleEntry((string Path, Type Type) key, Task<object?> load)
    {
        public (string Path, Type Type) Key { get; } = key;
        public Task<object?> Load { get; } = load;
        public int References { get; set; }
    }
}
