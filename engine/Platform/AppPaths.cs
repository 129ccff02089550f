namespace Engine;

/// <summary>
/// Where the game keeps its files. The data folder holds preferences, the device id and save data: the current
/// runtime's <see cref="Runtime.DataFolder"/> when set, else $TARN_DATA_DIR when set, else $XDG_DATA_HOME/tarn,
/// else ~/.local/share/tarn. Logs go to the state folder: "state" inside the first two, else $XDG_STATE_HOME/tarn,
/// else ~/.local/state/tarn. Read on every call, so each runtime (a test's) may have its own folder.
/// </summary>
public static class AppPaths
{
    public const string DataDirVariable = "TARN_DATA_DIR";

    public static string PersistentDataPath
    {
        get
        {
            if (DataFolder() is { } dir) return Path.GetFullPath(dir);
            return Path.Combine(Variable("XDG_DATA_HOME") ?? Path.Combine(Home, ".local", "share"), "tarn");
        }
    }

    public static string StatePath
    {
        get
        {
            if (DataFolder() is { } dir) return Path.Combine(Path.GetFullPath(dir), "state");
            return Path.Combine(Variable("XDG_STATE_HOME") ?? Path.Combine(Home, ".local", "state"), "tarn");
        }
    }

    /// <summary>Creates the folder (user-only on Unix, and so is every missing folder above it) when missing and returns it.</summary>
    public static string EnsureDirectory(string path)
    {
        if (Directory.Exists(path)) return path;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return path;
        }
        // CreateDirectory gives the mode to the last folder only; the ones above it would be made 0755.
        var parent = Path.GetDirectoryName(Path.GetFullPath(path));
        if (parent != null) EnsureDirectory(parent);
        Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private static string? DataFolder() => Runtime.Current?.DataFolder ?? Variable(DataDirVariable);

    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>Relative values are ignored for the XDG variables, as the XDG base directory rules say.</summary>
    private static string? Variable(string name)
    {
        var value = Environment.GetEnvironmentVariable(name);
        if (string.IsNullOrWhiteSpace(value)) return null;
        return name == DataDirVariable || Path.IsPathRooted(value) ? value : null;
    }
}
