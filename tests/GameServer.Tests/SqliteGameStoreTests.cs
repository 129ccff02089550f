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

    protected override Task RevertToFirstSchemaAsync()
    {
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DatabasePath))
        {
            connection.Open();
            using var revert = connection.CreateCommand();
            revert.CommandText = "DROP TABLE replays; ALTER TABLE accounts DROP COLUMN token_used_at;";
            revert.ExecuteNonQuery();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return Task.CompletedTask;
    }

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
