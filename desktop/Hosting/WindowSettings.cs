using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Tarn.Desktop.Hosting;

/// <summary>
/// What the window remembers between starts ("window.json" in the state folder, user-only): whether it was
/// fullscreen. A missing or unreadable file means a window, with one log line for an unreadable one.
/// </summary>
internal sealed record WindowSettings
{
    public const string FileName = "window.json";

    public bool Fullscreen { get; init; }

    public static WindowSettings Load(string stateFolder)
    {
        var path = Path.Combine(stateFolder, FileName);
        if (!File.Exists(path)) return new WindowSettings();
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), WindowSettingsJson.Default.WindowSettings) ?? new WindowSettings();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Window settings '{path}' are unreadable ({e.Message}); starting in a window");
            return new WindowSettings();
        }
    }

    /// <summary>Writes the settings through a temporary file, so a crash leaves the old or the new file whole.</summary>
    public void Save(string stateFolder)
    {
        var path = Path.Combine(stateFolder, FileName);
        var temporary = path + ".tmp";
        try
        {
            AppPaths.EnsureDirectory(stateFolder);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(temporary, options)) JsonSerializer.Serialize(file, this, WindowSettingsJson.Default.WindowSettings);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not save the window settings '{path}': {e.Message}");
        }
    }
}

[JsonSerializable(typeof(WindowSettings))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
internal sealed partial class WindowSettingsJson : JsonSerializerContext;
