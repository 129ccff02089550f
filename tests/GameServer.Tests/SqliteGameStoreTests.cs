/*
 * Runs the tests inherited from GameStoreContract against a SQLite file and adds one on file
 * permissions. The overrides give the contract a store on that file and raw SQL access beside it,
 * over short connections of their own, so that it can set the schema back and inspect it.
 */
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Tests;

public sealed class SqliteGameStoreTests : GameStoreContract, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-store-tests", Guid.NewGuid().ToString("N"));

    private string DatabasePath => Path.Combine(_folder, "store.db");

    public void Dispose()
    {
        // The constructor does not create the folder, so a test that opened no store may leave
        // none to delete.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Repeated calls open the same file, so a later store sees what an earlier one wrote.
    /// </summary>
    protected override Task<IGameStore> OpenAsync() => Task.FromResult<IGameStore>(new SqliteGameStore(DatabasePath));

    protected override Task ExecuteSqlAsync(string sql)
    {
        // Without pooling the file handle closes with the connection and cannot block the folder's
        // deletion.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DatabasePath + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        return Task.CompletedTask;
    }

    protected override async Task RevertToFirstSchemaAsync()
    {
        // Removes the later table and column before the version is set back, so the schema matches
        // the number it reports.
        await ExecuteSqlAsync("DROP TABLE replays; ALTER TABLE accounts DROP COLUMN token_used_at;");
        await RevertToVersionOneAsync();
    }

    protected override Task RevertToVersionOneAsync() => ExecuteSqlAsync("DROP TABLE schema_history; PRAGMA user_version = 1;");

    protected override Task SetSchemaVersionAsync(long version) => ExecuteSqlAsync($"PRAGMA user_version = {version};");

    protected override async Task<long> ReadSchemaVersionAsync() => (long)(await ScalarAsync("PRAGMA user_version;"))!;

    /// <summary>
    /// The inner query sorts first, giving text such as 1,2,3.
    /// </summary>
    protected override async Task<string> HistoryAsync() =>
        (string)(await ScalarAsync("SELECT group_concat(version, ',') FROM (SELECT version FROM schema_history ORDER BY version);"))!;

    protected override Task<object?> ScalarAsync(string sql)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DatabasePath + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Task.FromResult(command.ExecuteScalar());
    }

    [Fact]
    public async Task Database_files_are_readable_by_the_user_only()
    {
        using var store = new SqliteGameStore(DatabasePath);
        // Writing an account makes sure the database files exist before their modes are read.
        await NewAccountAsync(store, "a");
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_folder));
        // Checked while the store is open, so side files that SQLite keeps next to the database
        // are covered too.
        foreach (var file in Directory.GetFiles(_folder))
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }
}
