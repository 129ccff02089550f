using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.Desktop.Hosting;

/// <summary>
/// The game server a player's install talks to, from the client settings file "settings.json": the user's own in
/// $XDG_CONFIG_HOME/tarn/ (else ~/.config/tarn/), else the one a packaged build ships beside the executable. It
/// names "server_url" and optionally the keys ("sign_key", "aes_key", "server_secret", all three or none) and
/// "log_payloads". The environment still wins: with TARN_SERVER_URL set it alone names the server as before; else
/// TARN_SIGN_KEY, TARN_AES_KEY and TARN_SERVER_SECRET win over the file's keys and TARN_SERVER_LOG_PAYLOADS over its
/// flag, and keys named nowhere come from the keys file (TARN_KEYS_DIR, else the data folder). With no server address
/// anywhere the game runs its embedded server.
/// </summary>
internal static class ClientSettings
{
    public const string FileName = "settings.json";

    /// <summary>Where settings files are looked for, the first found wins.</summary>
    public static IReadOnlyList<string> Locations(Func<string, string?> environment)
    {
        var config = environment("XDG_CONFIG_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return [Path.Combine(config, "tarn", FileName), Path.Combine(AppContext.BaseDirectory, FileName)];
    }

    /// <summary>
    /// The configured server and where its address came from, or null for the embedded server. Throws
    /// <see cref="InvalidDataException"/> naming the file when a settings file cannot be used, rather than quietly
    /// falling back to another server (and another account).
    /// </summary>
    public static ConfiguredServer? Resolve(Func<string, string?>? environment = null, IReadOnlyList<string>? locations = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var path = (locations ?? Locations(environment)).FirstOrDefault(File.Exists);
        var file = path == null ? null : Read(path);
        var fromEnvironment = environment(ServerSettings.ServerUrlVariable) is { } variable && !string.IsNullOrWhiteSpace(variable);
        if (fromEnvironment) return new ConfiguredServer(ServerSettings.FromEnvironment(environment), ServerSettings.ServerUrlVariable);
        if (file?.ServerUrl is not { } url || string.IsNullOrWhiteSpace(url)) return null;
        try
        {
            var keys = ServerKeysFile.FromEnvironment(environment) ?? file.Keys(path!) ?? ServerKeysFile.Resolve(KeysFolder(environment), environment);
            var logPayloads = environment(ServerSettings.LogPayloadsVariable) == "1" || file.LogPayloads;
            return new ConfiguredServer(new ServerSettings(url.Trim(), keys, logPayloads), path!);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"the settings file {path} cannot be used: {e.Message}", e);
        }
    }

    private static string KeysFolder(Func<string, string?> environment) =>
        environment(ServerSettings.KeysDirVariable) is { } dir && !string.IsNullOrWhiteSpace(dir) ? dir : AppPaths.PersistentDataPath;

    private static SettingsFile Read(string path)
    {
        try
        {
            var file = JsonSerializer.Deserialize(File.ReadAllText(path), ClientSettingsJson.Default.SettingsFile)
                ?? throw new InvalidDataException("it is empty");
            if (file.HasKeys && !OperatingSystem.IsWindows()
                && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
                Log.Warning($"The settings file {path} holds keys and is readable by other users; make it user-only (chmod 600)");
            return file;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new InvalidDataException($"the settings file {path} cannot be read: {e.Message}", e);
        }
    }
}

/// <summary>A server named by the settings: the settings and where the address came from (a file or a variable).</summary>
internal sealed record ConfiguredServer(ServerSettings Settings, string Source);

internal sealed class SettingsFile
{
    [JsonPropertyName("server_url")] public string? ServerUrl { get; set; }
    [JsonPropertyName("sign_key")] public string? SignKey { get; set; }
    [JsonPropertyName("aes_key")] public string? AesKey { get; set; }
    [JsonPropertyName("server_secret")] public string? ServerSecret { get; set; }
    [JsonPropertyName("log_payloads")] public bool LogPayloads { get; set; }

    public bool HasKeys => !string.IsNullOrEmpty(SignKey) || !string.IsNullOrEmpty(AesKey) || !string.IsNullOrEmpty(ServerSecret);

    /// <summary>The keys the file names, null when it names none; some but not all is a mistake.</summary>
    public ServerKeys? Keys(string path)
    {
        if (!HasKeys) return null;
        if (string.IsNullOrEmpty(SignKey) || string.IsNullOrEmpty(AesKey) || string.IsNullOrEmpty(ServerSecret))
            throw new InvalidDataException($"the settings file {path} names some of sign_key, aes_key and server_secret; name all three or none");
        return new ServerKeys(SignKey, AesKey, ServerSecret);
    }
}

[JsonSerializable(typeof(SettingsFile))]
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
internal sealed partial class ClientSettingsJson : JsonSerializerContext;
