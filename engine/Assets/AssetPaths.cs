namespace Engine;

/// <summary>Checks on asset paths, which must stay inside the asset folder.</summary>
internal static class AssetPaths
{
    /// <summary>"Dir/Sub/name": no empty, "." or ".." segments, no rooted path, no backslashes or wildcards.</summary>
    public static bool IsValid(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (path.IndexOfAny(['\\', '*', '?', '\0', ':']) >= 0) return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        }
        return true;
    }

    /// <summary>A bare file name (no folders) such as an atlas's "battle.png".</summary>
    public static bool IsPlainRelative(string name) =>
        IsValid(name) && !name.Contains('/');

    public static string LastSegment(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    public static string FolderName(AssetFolder folder) => folder == AssetFolder.Resources ? "Resources" : "Addressables";
}
