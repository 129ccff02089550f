using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Tests;

public sealed class SqliteGameStoreTests : GameStoreContract, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-store-tests", Guid.NewGuid().ToString("N"));

    private string DatabasePath => Path.Combine(_folder, "store.db");

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    protected override Task<IGameStore> OpenAsync() => Task.FromResult<IGameStore>(new SqliteGameStore(DatabasePath));

    protected override Task ExecuteSqlAsync(string sql)
    {
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DatabasePath + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        return Task.CompletedTask;
    }

    protected override Task RevertToFirstSchemaAsync() => ExecuteSqlAsync("DROP TABLE replays; ALTER TABLE accounts DROP COLUMN token_used_at;");

    [Fact]
    public async Task Database_files_are_readable_by_the_user_only()
    {
        using var store = new SqliteGameStore(DatabasePath);
        await NewAccountAsync(store, "a");
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_folder));
        foreach (var file in Directory.GetFiles(_folder))
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }
}
