/*
 * Turns a scene file into root nodes and adds them to the scene given by the caller. AssetStore
 * finds the file and registers this source with the runtime's scenes; NodeTreeBuilder builds the
 * nodes, then resolves reference paths through Find.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds scenes from "name.scene.json" files ({"roots": [node, ...]}) in the asset folder. Reference paths in a
/// scene start with the name of a root node: "Canvas/Main/close_btn".
/// </summary>
internal sealed class AssetSceneSource(AssetStore store) : ISceneSource
{
    /// <summary>
    /// False means either no such file, which is silent, or an unreadable one, which is logged.
    /// </summary>
    public bool TryBuild(string name, Scene scene)
    {
        var file = store.FindSceneFile(name);
        if (file == null) return false;
        var folder = file.StartsWith(Path.Combine(store.Root, AssetPaths.FolderName(AssetFolder.Resources)) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? AssetFolder.Resources
            : AssetFolder.Addressables;
        List<Node> roots;
        try
        {
            using var doc = AssetReaders.ParseDocument(File.ReadAllBytes(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("roots", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new AssetFormatException("a scene is an object with a \"roots\" array of nodes");
            var builder = new NodeTreeBuilder(store, folder, $"Scene {name}");
            // ToList builds every root now, so a reference may point to a later root when members
            // are applied.
            roots = list.EnumerateArray().Select(r => builder.Build(r, "Node")).ToList();
            builder.ApplyMembers(path => Find(roots, path));
        }
        catch (Exception e) when (e is AssetFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Scene {name} could not be read: {e.Message}");
            return false;
        }
        // Reached only after everything succeeded, so a failed read adds no roots.
        foreach (var root in roots) scene.AddRoot(root);
        return true;
    }

    /// <summary>
    /// "Canvas/Main/close_btn" looks for "Main/close_btn" under a root named "Canvas". If roots
    /// share a name, the first one holding the rest of the path wins.
    /// </summary>
    private static Node? Find(List<Node> roots, string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in roots)
        {
            if (root.Name != rootName) continue;
            var found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }
}
