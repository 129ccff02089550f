using System.Text;
using Engine;

namespace MapleKit;

/// <summary>
/// The per-install data-file key, used when <see cref="DataSettings.aesCryptKey"/> is empty: generated on first
/// use and kept in a file only the user can read, so no real key ships with the game.
/// A damaged key file is never written over: it is kept as ".bad" together with every record it protects, and a
/// new key starts fresh records, so the current play is saved while the old files stay for recovery.
/// </summary>
public static class DataKeyFile
{
    private const string FileName = "save.key";
    private static readonly Dictionary<string, string> Cache = new();
    private static readonly Dictionary<string, string> Replaced = new();

    /// <summary>"&lt;private storage&gt;/save.key".</summary>
    public static string DefaultPath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    /// <summary>Where this run kept the damaged key file it replaced at <paramref name="path"/>, or null when that key was sound.</summary>
    public static string? ReplacedKeyCopy(string path)
    {
        lock (Cache) return Replaced.GetValueOrDefault(path);
    }

    /// <summary>
    /// The key stored at <paramref name="path"/>, creating the file with a new random key when it is missing.
    /// When the file is damaged, it and the records in <paramref name="recordFolder"/> are set aside first.
    /// </summary>
    public static string GetOrCreate(string path, string? recordFolder = null)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(path, out var cached)) return cached;
            var key = !File.Exists(path) ? Create(path) : Read(path) ?? ReplaceDamaged(path, recordFolder);
            Cache[path] = key;
            return key;
        }
    }

    /// <summary>The stored key, or null when the file does not hold one (I/O failures are not damage and throw).</summary>
    private static string? Read(string path)
    {
        var key = File.ReadAllText(path, Encoding.UTF8).Trim();
        var sound = Encoding.UTF8.GetByteCount(key) is 16 or 24 or 32 && key.All(char.IsAsciiLetterOrDigit);
        return sound ? key : null;
    }

    private static string ReplaceDamaged(string path, string? recordFolder)
    {
        var keptKey = PrivateFiles.SetAside(path);
        var keptRecords = 0;
        if (recordFolder != null && Directory.Exists(recordFolder))
        {
            foreach (var file in Directory.GetFiles(recordFolder))
            {
                if (file.EndsWith(PrivateFiles.TempSuffix, StringComparison.Ordinal)) File.Delete(file);
                else if (!file.EndsWith(PrivateFiles.BadSuffix, StringComparison.Ordinal))
                {
                    PrivateFiles.SetAside(file);
                    keptRecords++;
                }
            }
        }
        var key = Create(path);
        Replaced[path] = keptKey;
        MDebug.LogError("The data key {0} is damaged: it was kept as {1} and the {2} records it protects as .bad copies; play starts over with a new key and fresh records",
            path, keptKey, keptRecords);
        return key;
    }

    /// <summary>
    /// Writes the key to a private temporary file first, so a crash never leaves a half-written key; the
    /// temporary file goes whenever the key cannot take its place.
    /// </summary>
    private static string Create(string path)
    {
        var key = SecurityUtils.CreateAESCriptKey();
        AppPaths.EnsureDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + PrivateFiles.TempSuffix;
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Encoding.UTF8.GetBytes(key));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path);
            return key;
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process created it first: its key wins.
            File.Delete(temp);
            return Read(path) ?? throw new InvalidDataException($"The data key file {path} does not hold a key.");
        }
        catch
        {
            if (File.Exists(temp)) File.Delete(temp);
            throw;
        }
    }

    /// <summary>Forgets cached keys and the replacement notice (tests that switch storage folders).</summary>
    internal static void ClearCache()
    {
        lock (Cache)
        {
            Cache.Clear();
            Replaced.Clear();
        }
    }
}
