namespace Tarn.Desktop.Hosting;

/// <summary>
/// Finds the assets/ folder: the copy beside the executable (the build puts one there), else the repository's
/// own assets/ above the working folder (running from a source tree).
/// </summary>
internal static class AssetRoot
{
    public static string Resolve()
    {
        var besideExe = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(besideExe)) return besideExe;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Resources"))) return candidate;
        }
        throw new DirectoryNotFoundException($"No assets folder beside {AppContext.BaseDirectory} or above {Directory.GetCurrentDirectory()}.");
    }
}
