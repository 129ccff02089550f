namespace Tarn.Desktop.Hosting;

/// <summary>
/// Where the desktop keeps logs and screenshots: "state" under TARN_DATA_DIR when it is set (tests and scripts),
/// else the XDG state folder ($XDG_STATE_HOME/tarn, ~/.local/state/tarn).
/// </summary>
internal static class StateFolder
{
    public static string Resolve()
    {
        var data = Environment.GetEnvironmentVariable("TARN_DATA_DIR");
        if (!string.IsNullOrEmpty(data)) return Path.Combine(data, "state");
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tarn");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state", "tarn");
    }
}
