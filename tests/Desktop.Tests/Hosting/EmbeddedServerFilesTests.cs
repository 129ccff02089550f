/*
 * Checks how EmbeddedServerFiles.Prepare recovers or refuses when the keys file or the SQLite
 * database is damaged between two starts. A test prepares a temporary folder, logs a device in
 * through a real server, harms the files, then prepares the folder again and looks at the keys,
 * the error or the account count. The database carries its own copy of the keys, which is what
 * lets a lost keys file come back. The server has to be stopped and its connections closed before
 * files are touched, and LoginAsync sees to that before it returns.
 */
using Microsoft.Data.Sqlite;
using Tarn.Desktop.Hosting;
using Tarn.GameServer;
using Tarn.Protocol;
using Tarn.Server;

namespace Desktop.Tests.Hosting;

/// <summary>
/// The embedded server's keys file and database, damaged one at a time after a player made an account: the next
/// start logs the same device in to the same account, or refuses with the reason — never a silent new account.
/// </summary>
public sealed class EmbeddedServerFilesTests : IDisposable
{
    /// <summary>
    /// The same device id goes into each login, so a second login adds no account as long as the
    /// database still knows the device.
    /// </summary>
    private const string Device = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// xUnit builds a new instance for each test case, so each damage starts from its own empty
    /// folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tarn-embedded-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string KeysPath => Path.Combine(_folder, ServerKeysFile.FileName);
    private string DatabasePath => Path.Combine(_folder, EmbeddedServerFiles.DatabaseFile);

    /// <summary>Damage, then the part of the refusal's reason, or null when the same account must come back.</summary>
    public static TheoryData<string, string?> Damages => new()
    {
        { "keys file deleted", null },
        { "keys file garbage", null },
        { "keys file holding other keys", null },
        { "keys file a folder", null },
        { "database emptied to no bytes", "holds no account" },
        { "database rows deleted", "holds no account" },
        { "database deleted", "is missing" },
        { "database garbage", "cannot be read" },
        { "keys file deleted beside a database without a copy", "no copy of the keys" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task Damage_brings_back_the_same_account_or_a_clear_refusal(string damage, string? refusal)
    {
        // With loggedInBefore false an empty folder is a first start: Prepare makes the keys and
        // the database.
        var keys = EmbeddedServerFiles.Prepare(_folder, loggedInBefore: false);
        await LoginAsync(keys);
        Damage(damage);

        if (refusal == null)
        {
            // The keys cases leave the database whole, so its copy of the keys decides, even over
            // a readable keys file that holds other keys.
            var again = EmbeddedServerFiles.Prepare(_folder, loggedInBefore: true);
            Assert.Equal(keys, again);
            // Reading the file again shows that the keys were written back to disk and not merely
            // returned.
            Assert.Equal(keys, ServerKeysFile.LoadOrCreate(_folder));
            // A count of 1 means the device met its old account; a silent new one beside it would
            // give 2.
            Assert.Equal(1, await LoginAsync(again));
            return;
        }
        // loggedInBefore true is what turns a missing or empty database into an error, since an
        // account is known to have existed.
        var refused = Assert.Throws<EmbeddedServerException>(() => EmbeddedServerFiles.Prepare(_folder, loggedInBefore: true));
        Assert.Contains(refusal, refused.Message, StringComparison.Ordinal);
        // The reason is passed on as the link's OfflineReason, so the secret must not be part of
        // it.
        Assert.DoesNotContain(keys.ServerSecret, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_way_out_keeps_the_damaged_files_as_bad_and_the_next_start_is_fresh()
    {
        var keys = EmbeddedServerFiles.Prepare(_folder, loggedInBefore: false);
        await LoginAsync(keys);
        File.WriteAllText(DatabasePath, "not a database");
        Assert.Throws<EmbeddedServerException>(() => EmbeddedServerFiles.Prepare(_folder, loggedInBefore: true));

        var moved = EmbeddedServerFiles.SetAside(_folder);

        // SetAside answers the paths the files had before the move, without the .bad ending.
        Assert.Contains(DatabasePath, moved);
        Assert.Equal("not a database", File.ReadAllText(DatabasePath + ".bad"));
        // The intact keys file is moved along with the broken database, and its content must
        // survive the move.
        Assert.Equal(keys, ReadKeysAt(KeysPath + ".bad"));
        var fresh = EmbeddedServerFiles.Prepare(_folder, loggedInBefore: false);
        // Nothing of the old pair is left in place, so the next start makes new keys instead of
        // taking up the old ones.
        Assert.NotEqual(keys, fresh);
        Assert.Equal(1, await LoginAsync(fresh));
    }

    [Fact]
    public void A_damaged_keys_file_beside_no_account_is_kept_aside_and_new_keys_made()
    {
        // An opening brace alone is cut-off JSON, and with no database there is no copy to restore
        // the keys from.
        File.WriteAllText(KeysPath, "{");

        var keys = EmbeddedServerFiles.Prepare(_folder, loggedInBefore: false);

        Assert.Equal("{", File.ReadAllText(KeysPath + ".bad"));
        Assert.Equal(keys, ServerKeysFile.LoadOrCreate(_folder));
    }

    [Fact]
    public async Task Journals_left_by_a_deleted_database_are_kept_aside_rather_than_replayed()
    {
        var keys = EmbeddedServerFiles.Prepare(_folder, loggedInBefore: false);
        await LoginAsync(keys);
        File.Delete(DatabasePath);
        // SQLite looks for a write-ahead log under the database's name plus "-wal", so a leftover
        // one would sit beside the newly made database.
        File.WriteAllText(DatabasePath + "-wal", "stale journal");

        var again = EmbeddedServerFiles.Prepare(_folder, loggedInBefore: false);

        Assert.Equal("stale journal", File.ReadAllText(DatabasePath + "-wal.bad"));
        // A .bad2 file would mean that a second journal had been set aside; the stale one is moved
        // only once.
        Assert.False(File.Exists(DatabasePath + "-wal.bad2"));
        Assert.Equal(1, await LoginAsync(again));
    }

    [Fact]
    public void The_files_are_user_only()
    {
        // Unix file modes are not supported on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        // Neither "new" nor "data" exists yet, so Prepare has to create both levels, and both are
        // checked below.
        EmbeddedServerFiles.Prepare(Path.Combine(_folder, "new", "data"), loggedInBefore: false);

        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(file, File.GetUnixFileMode(Path.Combine(_folder, "new", "data", ServerKeysFile.FileName)));
        Assert.Equal(file, File.GetUnixFileMode(Path.Combine(_folder, "new", "data", EmbeddedServerFiles.DatabaseFile)));
        // A folder needs the execute bit to be entered, so folders are 0700 where files are 0600.
        Assert.Equal(file | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(_folder, "new", "data")));
        Assert.Equal(file | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(_folder, "new")));
    }

    /// <summary>
    /// LoadOrCreate takes a folder and expects the fixed file name, so the .bad file is copied
    /// under that name into a folder of its own. The tested folder stays untouched.
    /// </summary>
    private static ServerKeys ReadKeysAt(string path)
    {
        var folder = Directory.CreateTempSubdirectory("tarn-keys-").FullName;
        try
        {
            File.Copy(path, Path.Combine(folder, ServerKeysFile.FileName));
            return ServerKeysFile.LoadOrCreate(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Applies one entry of Damages by its name. It must run after LoginAsync has returned, when
    /// the server no longer holds the database.
    /// </summary>
    private void Damage(string damage)
    {
        switch (damage)
        {
            case "keys file deleted":
                File.Delete(KeysPath);
                break;
            case "keys file garbage":
                File.WriteAllBytes(KeysPath, [0x7b, 0, 0xff]);
                break;
            case "keys file holding other keys":
                // The old file has to go first, as LoadOrCreate would otherwise load it instead of
                // making different keys.
                File.Delete(KeysPath);
                ServerKeysFile.LoadOrCreate(_folder);
                break;
            case "keys file a folder":
                // A folder cannot be created while a file of the same name is there.
                File.Delete(KeysPath);
                Directory.CreateDirectory(KeysPath);
                break;
            case "database emptied to no bytes":
                File.WriteAllBytes(DatabasePath, []);
                break;
            case "database rows deleted":
                Execute("DELETE FROM ledger; DELETE FROM accounts;");
                break;
            case "database deleted":
                File.Delete(DatabasePath);
                break;
            case "database garbage":
                File.WriteAllText(DatabasePath, "this is not a database, it only has its name");
                break;
            case "keys file deleted beside a database without a copy":
                // With the table and the keys file both gone, no place holds the keys any more, so
                // Prepare can only refuse.
                Execute($"DROP TABLE {EmbeddedServerFiles.KeysCopyTable};");
                File.Delete(KeysPath);
                break;
            default:
                // A misspelt name in Damages fails here rather than running the test on undamaged
                // files.
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
        // A journal left behind could bring back what the damage removed. File.Delete does nothing
        // when the file is absent, so this suits the keys cases too.
        foreach (var journal in new[] { "-wal", "-shm" }) File.Delete(DatabasePath + journal);
    }

    private void Execute(string sql)
    {
        // Without pooling the connection really closes on dispose, leaving no handle on the file
        // that is deleted or read next.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Starts the server on the folder's database, logs the device in, and answers how many accounts it then holds.</summary>
    private async Task<long> LoginAsync(ServerKeys keys)
    {
        await using var server = await GameServerHost.StartAsync(new GameServerOptions { DatabasePath = DatabasePath, Keys = keys, DevelopmentMode = true });
        using var http = new HttpClient();
        var client = new EnvelopeHttpClient(http, server.Url, new EnvelopeCodec(keys));
        var reply = await client.PostAsync<LoginResponse>("/api/user/login", new LoginRequest { device_id = Device }, null, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // The server's own result code is checked, so a refused login fails here and not later as
        // a wrong count.
        Assert.Equal(ServerCodes.Ok, reply.code);
        var totals = await server.Store.ReadTotalsAsync(CancellationToken.None);
        await server.StopAsync();
        // Pooled connections keep the database file open after the server has stopped; clearing
        // them lets the caller overwrite or delete it.
        SqliteConnection.ClearAllPools();
        return totals.Accounts;
    }
}
