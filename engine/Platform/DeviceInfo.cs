using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Facts about this install: a random device id created once and kept in the data folder (user-only file
/// "device_id"), the application's version (from the entry assembly) and the engine's version.
/// The id names the player's server account, so it is also kept in the preference store; a damaged id file is
/// kept as "device_id.bad" and the id is recovered from what is still legible of it, from the preferences, or
/// from a damaged preferences file, before a new id is made.
/// </summary>
public sealed class DeviceInfo
{
    public const string FileName = "device_id";

    /// <summary>The preference key of the second copy of the id.</summary>
    public const string PreferenceKey = "device_id";

    private static readonly Regex BareId = new("(?<![0-9a-f])[0-9a-f]{32}(?![0-9a-f])", RegexOptions.CultureInvariant);
    private static readonly Regex PreferenceEntry = new("\"" + PreferenceKey + "\"\\s*:\\s*\"([0-9a-f]{32})\"", RegexOptions.CultureInvariant);

    private readonly object _gate = new();
    private readonly string? _dataDirectory;
    private readonly Preferences? _mirror;
    private string? _deviceId;

    /// <summary>Device facts kept in <see cref="AppPaths.PersistentDataPath"/>, the id mirrored in the runtime's preferences.</summary>
    public DeviceInfo()
    {
    }

    /// <summary>Device facts kept in <paramref name="dataDirectory"/>; the id is mirrored in <paramref name="mirror"/> when given.</summary>
    public DeviceInfo(string dataDirectory, Preferences? mirror = null)
    {
        _dataDirectory = Path.GetFullPath(dataDirectory);
        _mirror = mirror;
    }

    /// <summary>32 lower-case hexadecimal digits, the same on every launch of this install.</summary>
    public string DeviceId
    {
        get
        {
            lock (_gate)
            {
                return _deviceId ??= LoadOrRecover(
                    Path.Combine(_dataDirectory ?? AppPaths.PersistentDataPath, FileName),
                    _dataDirectory == null ? Runtime.Current?.Service<Preferences>() : _mirror);
            }
        }
    }

    public string AppVersion => VersionOf(Assembly.GetEntryAssembly());

    public string EngineVersion => VersionOf(typeof(DeviceInfo).Assembly);

    public bool IsAndroid => OperatingSystem.IsAndroid();

    private static string LoadOrRecover(string file, Preferences? mirror)
    {
        UserFiles.RemoveLeftoverTemp(file);
        string? damaged = null;
        if (File.Exists(file))
        {
            try
            {
                damaged = File.ReadAllText(file);
                var stored = damaged.Trim();
                if (IsValidId(stored))
                {
                    Mirror(mirror, stored);
                    return stored;
                }
                File.Move(file, file + ".bad", overwrite: true);
                Log.Warning($"Device id file {file} holds no valid id; it was kept as {file}.bad");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Device id file {file} could not be read or set aside ({e.Message})");
            }
        }
        string id;
        if (Recover(damaged, mirror) is { } found)
        {
            id = found.Id;
            Log.Warning($"Device id recovered from {found.Source}");
        }
        else
        {
            id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            if (damaged != null) Log.Warning("No copy of the device id is legible; a new id is made");
        }
        try
        {
            UserFiles.WriteAtomically(file, Encoding.ASCII.GetBytes(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Device id could not be saved to {file} ({e.Message}); it holds for this run only");
        }
        Mirror(mirror, id);
        return id;
    }

    /// <summary>
    /// The id from the first legible copy, and where it was found: the damaged file itself, the preference store,
    /// then a preferences file the store set aside as damaged.
    /// </summary>
    private static (string Id, string Source)? Recover(string? damaged, Preferences? mirror)
    {
        if (SingleMatch(BareId, damaged, 0) is { } legible) return (legible, "the legible part of the damaged id file");
        if (mirror == null) return null;
        var mirrored = mirror.GetString(PreferenceKey);
        if (IsValidId(mirrored)) return (mirrored, "the preferences");
        if (SingleMatch(PreferenceEntry, ReadQuietly(mirror.FilePath + ".bad"), 1) is { } kept) return (kept, "the damaged preferences file");
        return null;
    }

    /// <summary>The one id the text holds, or null when it holds none or several different ones.</summary>
    private static string? SingleMatch(Regex pattern, string? text, int group)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var ids = pattern.Matches(text).Select(m => m.Groups[group].Value).Distinct().ToList();
        return ids.Count == 1 ? ids[0] : null;
    }

    private static string? ReadQuietly(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps the second copy in the preference store in step, writing it at once.</summary>
    private static void Mirror(Preferences? mirror, string id)
    {
        if (mirror == null || mirror.GetString(PreferenceKey) == id) return;
        mirror.SetString(PreferenceKey, id);
        mirror.Save();
    }

    private static bool IsValidId(string? text) => text is { Length: 32 } && text.All(char.IsAsciiHexDigitLower);

    /// <summary>The informational version without build metadata ("1.2.0+abc" is "1.2.0").</summary>
    private static string VersionOf(Assembly? assembly)
    {
        if (assembly == null) return "0.0.0";
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+');
            return plus < 0 ? informational : informational[..plus];
        }
        return assembly.GetName().Version?.ToString() ?? "0.0.0";
    }
}
