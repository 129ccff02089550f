using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Facts about this install: a random device id created once and kept in the data folder (user-only file
/// "device_id"), the application's version (from the entry assembly) and the engine's version.
/// </summary>
public sealed class DeviceInfo
{
    public const string FileName = "device_id";

    private readonly object _gate = new();
    private readonly string? _dataDirectory;
    private string? _deviceId;

    /// <summary>Device facts kept in <see cref="AppPaths.PersistentDataPath"/>.</summary>
    public DeviceInfo()
    {
    }

    public DeviceInfo(string dataDirectory)
    {
        _dataDirectory = Path.GetFullPath(dataDirectory);
    }

    /// <summary>32 lower-case hexadecimal digits, the same on every launch of this install.</summary>
    public string DeviceId
    {
        get
        {
            lock (_gate) return _deviceId ??= LoadOrCreateId(Path.Combine(_dataDirectory ?? AppPaths.PersistentDataPath, FileName));
        }
    }

    public string AppVersion => VersionOf(Assembly.GetEntryAssembly());

    public string EngineVersion => VersionOf(typeof(DeviceInfo).Assembly);

    public bool IsAndroid => OperatingSystem.IsAndroid();

    private static string LoadOrCreateId(string file)
    {
        if (File.Exists(file))
        {
            try
            {
                var stored = File.ReadAllText(file).Trim();
                if (IsValidId(stored)) return stored;
                Log.Warning($"Device id file {file} holds no valid id; a new id is made");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Device id file {file} could not be read ({e.Message}); a new id is made");
            }
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            UserFiles.WriteAtomically(file, Encoding.ASCII.GetBytes(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Device id could not be saved to {file} ({e.Message}); it holds for this run only");
        }
        return id;
    }

    private static bool IsValidId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);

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
