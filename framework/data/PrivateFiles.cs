using Engine;

namespace MapleKit;

/// <summary>
/// File steps of the data layer: private folders, asynchronous atomic user-only writes, and damaged files set aside under a
/// name no earlier copy holds, so nothing stored is ever written over.
/// </summary>
public static class PrivateFiles
{
    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserOnlyFolder = UserOnlyFile | UnixFileMode.UserExecute;

    /// <summary>The suffix of an unfinished write; a file with it is never the only copy of anything.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>The suffix of a damaged file kept for inspection or recovery.</summary>
    public const string BadSuffix = ".bad";

    private static readonly HashSet<string> Checked = new();

    /// <summary>
    /// Creates the folder user-only, or makes an existing one user-only (folders made by older builds); an existing
    /// folder is checked once per run.
    /// </summary>
    public static string EnsureFolder(string path)
    {
        AppPaths.EnsureDirectory(path);
        if (OperatingSystem.IsWindows()) return path;
        lock (Checked)
        {
            if (!Checked.Add(path)) return path;
        }
        try
        {
            if (File.GetUnixFileMode(path) != UserOnlyFolder) File.SetUnixFileMode(path, UserOnlyFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MDebug.LogWarning("Could not make the data folder {0} private: {1}", path, e.Message);
        }
        return path;
    }

    /// <summary>
    /// The asynchronous form of <see cref="UserFiles.WriteAtomically"/>: a user-only temporary file, flushed to the
    /// disk and renamed over <paramref name="path"/>, removed when any step fails.
    /// </summary>
    public static async Task WriteAtomicallyAsync(string path, ReadOnlyMemory<byte> content)
    {
        var temp = path + TempSuffix;
        try
        {
            await using (var stream = OpenTemp(temp))
            {
                await stream.WriteAsync(content);
                await stream.FlushAsync();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
    }

    /// <summary>Removes the temporary file an interrupted write of <paramref name="path"/> left; true when there was one.</summary>
    public static bool RemoveLeftoverTemp(string path)
    {
        var temp = path + TempSuffix;
        if (!File.Exists(temp)) return false;
        File.Delete(temp);
        return true;
    }

    /// <summary>
    /// Moves a damaged file aside, untouched, to "name.bad" or, when that is taken, "name.2.bad", "name.3.bad"...
    /// Returns the new path.
    /// </summary>
    public static string SetAside(string path)
    {
        for (var n = 1; ; n++)
        {
            var target = n == 1 ? path + BadSuffix : $"{path}.{n}{BadSuffix}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken between the check and the move: try the next name.
            }
        }
    }

    private static FileStream OpenTemp(string temp)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            Options = FileOptions.Asynchronous,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnlyFile;
        var stream = new FileStream(temp, options);
        try
        {
            // A temporary file left by an earlier run keeps its mode when re-created: make it user-only again.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, UserOnlyFile);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write already failed; that error is the one worth reporting.
        }
    }
}
