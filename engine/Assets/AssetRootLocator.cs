namespace Engine;

/// <summary>Finds the "assets" folder: next to the executable, else in the current directory or one above it.</summary>
internal static class AssetRootLocator
{
    public static string Locate()
    {
        var besideExecutable = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(besideExecutable)) return besideExecutable;
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        Log.Warning($"No assets folder was found next to the executable or above {Environment.CurrentDirectory}; every asset will be missing");
        return besideExecutable;
    }
}
