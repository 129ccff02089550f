using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Facts about this install: the device id, kept in the data folder (user-only file "device_id"), the application's
/// version (from the entry assembly) and the engine's version.
/// The id names the player's server account, so it is also kept in the preference store; a damaged id file is
/// kept as "device_id.bad" and the id is recovered from what is still legible of it, from the preferences, or
/// from a damaged preferences file. A new id is derived from the machine's own id (<see cref="MachineId"/>) and the
/// profile, so an install whose files are all lost gets its id back, and data folders of one machine share it as
/// apps of one phone do; only a machine without an id gets a random one.
/// </summary>
public sealed class DeviceInfo
{
    public const string FileName = "device_id";

    /// <summary>The preference key of the second copy of the id.</summary>
    public const string PreferenceKey = "device_id";

    /// <summary>Gives a second profile on one machine (or a test) an id of its own, when <see cref="Profile"/> is not set.</summary>
    public const string ProfileVariable = "TARN_DEVICE_PROFILE";

    private static readonly Regex BareId = new("(?<![0-9a-f])[0-9a-f]{32}(?![0-9a-f])", RegexOptions.CultureInvariant);
    private static readonly Regex PreferenceEntry = new("\"" + PreferenceKey + "\"\\s*:\\s*\"([0-9a-f]{32})\"", RegexOptions.CultureInvariant);

    private readonly object _gate = new();
    private readonly string? _dataDirectory;
    private readonly Preferences? _mirror;
    private readonly Func<byte[]?> _machineId;
    private string? _deviceId;

    /// <summary>Device facts kept in <see cref="AppPaths.PersistentDataPath"/>, the id mirrored in the runtime's preferences.</summary>
    public DeviceInfo()
    {
        _machineId = MachineId.Read;
    }

    /// <summary>
    /// Device facts kept in <paramref name="dataDirectory"/>; the id is mirrored in <paramref name="mirror"/> when
    /// given, and new ids derive from <paramref name="machineId"/> (the machine's own id by default; null: random).
    /// </summary>
    public DeviceInfo(string dataDirectory, Preferences? mirror = null, Func<byte[]?>? machineId = null)
    {
        _dataDirectory = Path.GetFullPath(dataDirectory);
        _mirror = mirror;
        _machineId = machineId ?? MachineId.Read;
    }

    /// <summary>Mixed into a derived id; unset, $TARN_DEVICE_PROFILE, else none.</summary>
    public string? Profile { get; init; }

    /// <summary>32 lower-case hexadecimal digits, the same on every launch of this install.</summary>
    public string DeviceId
    {
        get
        {
            lock (_gate)
            {
                return _deviceId ??= LoadOrRecover(
                    Path.Combine(_dataDirectory ?? AppPaths.PersistentDataPath, FileName),
                    _dataDirectory == null ? Runtime.Current?.Service<Preferences>() : _mirror,
                    NewId);
            }
        }
    }

    public string AppVersion => VersionOf(Assembly.GetEntryAssembly());

    public string EngineVersion => VersionOf(typeof(DeviceInfo).Assembly);

    public bool IsAndroid => OperatingSystem.IsAndroid();

    private string NewId(bool afterDamage)
    {
        if (_machineId() is { } machine)
        {
            var profile = Profile ?? Environment.GetEnvironmentVariable(ProfileVariable) ?? "";
            if (afterDamage) Log.Warning("No copy of the device id is legible; it is derived again from the machine id");
            else Log.Info(profile.Length == 0 ? "Device id derived from the machine id" : "Device id derived from the machine id and the device profile");
            return MachineId.DeriveDeviceId(machine, profile);
        }
        Log.Warning(afterDamage
            ? "No copy of the device id is legible and the machine has no id; a new id is made"
            : "The machine has no id; the device id is random and lives in the data folder only");
        return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    }

    private static string LoadOrRecover(string file, Preferences? mirror, Func<bool, string> newId)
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
            id = newId(damaged != null);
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
