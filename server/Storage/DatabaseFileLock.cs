namespace Tarn.GameServer.Storage;

/// <summary>Another server already serves this SQLite file.</summary>
public sealed class DatabaseInUseException(string message) : Exception(message);

/// <summary>
/// The lock that keeps a SQLite file to one server: the file beside it ("tarn-server.db.lock") held open without
/// sharing, an OS lock that ends with the process however it ends. The lock file itself stays; it holds nothing.
/// </summary>
public sealed class DatabaseFileLock : IDisposable
{
    private readonly FileStream _held;

    private DatabaseFileLock(FileStream held) => _held = held;

    public static string LockPath(string databasePath) => Path.GetFullPath(databasePath) + ".lock";

    /// <summary>Takes the lock of <paramref name="databasePath"/>, or throws <see cref="DatabaseInUseException"/> when another process holds it.</summary>
    public static DatabaseFileLock Acquire(string databasePath)
    {
        var path = LockPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            return new DatabaseFileLock(new FileStream(path, options));
        }
        catch (IOException)
        {
            throw new DatabaseInUseException($"another server is using {Path.GetFullPath(databasePath)} (its lock {path} is held); one server per SQLite file");
        }
    }

    public void Dispose() => _held.Dispose();
}
