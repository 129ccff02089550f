using Microsoft.Data.Sqlite;

namespace Tarn.GameServer.Storage;

/// <summary>
/// Copies a SQLite database with SQLite's online backup, which reads one consistent snapshot while a server keeps
/// writing beside it. The copy is created readable by the user only and never replaces an existing file.
/// </summary>
public static class DatabaseBackup
{
    /// <returns>The process exit code: 0 when the copy is complete, 2 when it was refused or failed.</returns>
    public static async Task<int> RunAsync(string databasePath, string target, TextWriter errors)
    {
        if (DatabaseLocation.IsPostgres(databasePath))
        {
            await errors.WriteLineAsync("backup: a PostgreSQL database is backed up with its own tools (pg_dump)").ConfigureAwait(false);
            return 2;
        }
        if (!File.Exists(databasePath))
        {
            await errors.WriteLineAsync($"backup: there is no database at {databasePath}").ConfigureAwait(false);
            return 2;
        }
        try
        {
            Copy(databasePath, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            await errors.WriteLineAsync($"backup: {e.Message.ReplaceLineEndings(" ")}").ConfigureAwait(false);
            return 2;
        }
        await errors.WriteLineAsync($"backup: {databasePath} copied to {target}").ConfigureAwait(false);
        return 0;
    }

    /// <summary>Copies <paramref name="databasePath"/> into the new file <paramref name="target"/>; an existing target throws <see cref="IOException"/>.</summary>
    public static void Copy(string databasePath, string target)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        // Created empty first, so the copy has its permissions before a page of it is written.
        new FileStream(target, options).Dispose();
        try
        {
            using var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            using var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = target, Pooling = false }.ToString());
            source.Open();
            copy.Open();
            source.BackupDatabase(copy);
        }
        catch
        {
            File.Delete(target);
            throw;
        }
    }
}
