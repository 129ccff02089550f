using System.Text.Json;

namespace Tarn.Protocol;

/// <summary>
/// Finds the server keys: from the environment (TARN_SIGN_KEY, TARN_AES_KEY, TARN_SERVER_SECRET, all three or none),
/// or from a per-install keys file readable by the user only, created with random keys on first use.
/// </summary>
public static class ServerKeysFile
{
    public const string FileName = "server-keys.json";
    public const string SignKeyVariable = "TARN_SIGN_KEY";
    public const string AesKeyVariable = "TARN_AES_KEY";
    public const string ServerSecretVariable = "TARN_SERVER_SECRET";

    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static ServerKeys Resolve(string folder, Func<string, string?>? environment = null) =>
        FromEnvironment(environment) ?? LoadOrCreate(folder);

    /// <summary>The keys from the environment, or null when none of the three variables is set.</summary>
    public static ServerKeys? FromEnvironment(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? sign = environment(SignKeyVariable), aes = environment(AesKeyVariable), secret = environment(ServerSecretVariable);
        bool any = !string.IsNullOrEmpty(sign) || !string.IsNullOrEmpty(aes) || !string.IsNullOrEmpty(secret);
        if (!any)
        {
            return null;
        }
        if (string.IsNullOrEmpty(sign) || string.IsNullOrEmpty(aes) || string.IsNullOrEmpty(secret))
        {
            throw new InvalidOperationException(
                $"set all of {SignKeyVariable}, {AesKeyVariable} and {ServerSecretVariable}, or none of them");
        }
        return new ServerKeys(sign, aes, secret);
    }

    /// <summary>
    /// Reads the keys file in <paramref name="folder"/>, or writes a new one with random keys. A file that exists but
    /// cannot be read as keys is left alone and reported: replacing it would orphan every account hashed with it.
    /// </summary>
    public static ServerKeys LoadOrCreate(string folder)
    {
        CreateFolder(folder);
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            TryCreate(path);
        }
        RestrictToUser(path);
        return Read(path);
    }

    private static void TryCreate(string path)
    {
        var keys = ServerKeys.Generate();
        var text = JsonSerializer.Serialize(new KeysFileContent(keys.SignKey, keys.AesKey, keys.ServerSecret));
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UserOnlyFile;
        }
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temporary, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process created the file first; its keys win.
            File.Delete(temporary);
        }
        catch
        {
            // Something else stands in the way (a folder of that name): leave no temporary file behind.
            File.Delete(temporary);
            throw;
        }
    }

    private static ServerKeys Read(string path)
    {
        try
        {
            var content = JsonSerializer.Deserialize<KeysFileContent>(File.ReadAllText(path))
                ?? throw new InvalidDataException("empty keys file");
            return new ServerKeys(content.sign_key, content.aes_key, content.server_secret);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidDataException)
        {
            throw new InvalidDataException($"the keys file {path} is not readable as keys; fix or remove it", e);
        }
    }

    private static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, UserOnlyFolder);
        }
    }

    private static void RestrictToUser(string path)
    {
        if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != UserOnlyFile)
        {
            File.SetUnixFileMode(path, UserOnlyFile);
        }
    }

    private sealed record KeysFileContent(string sign_key, string aes_key, string server_secret);
}
