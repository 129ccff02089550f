using System.Text.Json;

namespace Engine;

/// <summary>Builds a template's prototype tree. Reference paths are relative to the template's root ("" or "." is the root).</summary>
internal static class PrefabBuilder
{
    public static Prefab Build(AssetStore store, AssetFolder folder, string path, JsonElement doc)
    {
        var builder = new NodeTreeBuilder(store, folder, $"Template {path}");
        var root = builder.Build(doc, AssetPaths.LastSegment(path));
        builder.ApplyMembers(refPath => FindInTree(root, refPath));
        return new Prefab(path, root);
    }

    /// <summary>The node at a path below <paramref name="root"/>; a path that starts with the root's own name also works.</summary>
    internal static Node? FindInTree(Node root, string path)
    {
        if (path is "" or ".") return root;
        var found = root.Find(path);
        if (found != null) return found;
        if (path == root.Name) return root;
        return path.StartsWith(root.Name + "/", StringComparison.Ordinal) ? root.Find(path[(root.Name.Length + 1)..]) : null;
    }
}
