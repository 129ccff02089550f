using System.Text;
using Engine;

namespace MapleKit;

/// <summary>
/// The per-install data-file key, used when <see cref="DataSettings.aesCryptKey"/> is empty: generated on first
/// use and kept in a file only the user can read, so no real key ships with the game.
/// </summary>
public static class DataKeyFile
{
    private const string FileName = "save.key";
    private static readonly Dictionary<string, string> Cache = new();

    /// <summary>"&lt;private storage&gt;/save.key".</summary>
    public static string DefaultPath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    /// <summary>The key stored at <paramref name="path"/>, creating the file with a new random key when it is missing.</summary>
    public static string GetOrCreate(string path)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(path, out var cached)) return cached;
            var key = File.Exists(path) ? Read(path) : Create(path);
            Cache[path] = key;
            return key;
        }
    }

    private static string Read(string path)
    {
        var key = File.ReadAllText(path, Encoding.UTF8).Trim();
        if (Encoding.UTF8.GetByteCount(key) is not (16 or 24 or 32))
            throw new InvalidDataException($"The data key file {path} does not hold a 16, 24 or 32 byte key.");
        return key;
    }

    /// <summary>Writes the key to a private temporary file first, so a crash never leaves a half-written key.</summary>
    private static string Create(string path)
    {
        var key = SecurityUtils.CreateAESCriptKey();
        AppPaths.EnsureDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(Encoding.UTF8.GetBytes(key));
            stream.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temp, path);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process created it first: its key wins.
            File.Delete(temp);
            return Read(path);
        }
        return key;
    }

    /// <summary>Forgets cached keys (tests that switch storage folders).</summary>
    internal static void ClearCache()
    {
        lock (Cache) Cache.Clear();
    }
}
