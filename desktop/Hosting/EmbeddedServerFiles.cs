using System.Text;
using System.Text.Json;
using Engine;
using Microsoft.Data.Sqlite;
using Tarn.Protocol;

namespace Tarn.Desktop.Hosting;

/// <summary>
/// Guards the embedded server's two files in the data folder, its keys ("server-keys.json") and its database
/// ("tarn-server.db"), so that no damage turns silently into a new account. Accounts are found by the device id
/// hashed with the keys' server secret, so the keys are worth exactly as much as the accounts: a copy of them lives
/// in the database itself, and a lost or damaged keys file is restored from it. What cannot be repaired without
/// losing an account — keys gone while the database holds accounts and no copy, a database that cannot be read, an
/// empty or missing database where this install has logged in before — is refused with the reason
/// (<see cref="EmbeddedServerException"/>); <see cref="SetAside"/> is the player's way out.
/// </summary>
internal static class EmbeddedServerFiles
{
    public const string DatabaseFile = "tarn-server.db";
    public const string KeysCopyTable = "embedded_server_keys";
    public const string SetAsideSuffix = ".bad";

    /// <summary>
    /// The keys to start the server with, after restoring a lost keys file from its copy and putting a copy of new
    /// keys into the database. <paramref name="loggedInBefore"/>: this install holds a session token from an earlier
    /// login. Throws <see cref="EmbeddedServerException"/> when starting would lose or hide an account.
    /// </summary>
    public static ServerKeys Prepare(string dataFolder, bool loggedInBefore)
    {
        var keysPath = Path.Combine(dataFolder, ServerKeysFile.FileName);
        var databasePath = Path.Combine(dataFolder, DatabaseFile);
        var (fileKeys, keysProblem) = ReadKeysFile(dataFolder);
        var database = ReadDatabase(databasePath);
        if (database.Accounts > 0)
        {
            if (database.Copy is { } copy)
            {
                if (fileKeys == copy) return copy;
                if (File.Exists(keysPath) || Directory.Exists(keysPath)) SetAsideFile(keysPath);
                WriteKeysFile(keysPath, copy);
                Log.Warning($"The embedded game server's keys file {keysProblem ?? "held other keys than its database"}; it was restored from the copy in the database");
                return copy;
            }
            if (fileKeys == null)
            {
                throw new EmbeddedServerException(
                    $"the keys file {keysPath} {keysProblem}, while the database holds {database.Accounts} account(s) and no copy of the keys: " +
                    "with new keys none of them could log in again");
            }
            WriteCopy(databasePath, fileKeys);
            return fileKeys;
        }
        if (loggedInBefore)
        {
            throw new EmbeddedServerException(File.Exists(databasePath)
                ? $"the database {databasePath} holds no account, yet this install has logged in before: a new account would replace the player's"
                : $"the database {databasePath} is missing, yet this install has logged in before: a new account would replace the player's");
        }
        if (!File.Exists(databasePath)) SetAsideJournals(databasePath);
        if (fileKeys == null)
        {
            if (File.Exists(keysPath) || Directory.Exists(keysPath))
            {
                SetAsideFile(keysPath);
                Log.Warning($"The embedded game server's keys file {keysProblem}; with no account in its database it was kept as {keysPath}{SetAsideSuffix} and new keys made");
            }
            fileKeys = ServerKeys.Generate();
            WriteKeysFile(keysPath, fileKeys);
            Log.Info($"The embedded game server's keys were made in {keysPath}");
        }
        WriteCopy(databasePath, fileKeys);
        return fileKeys;
    }

    /// <summary>
    /// The way out of a refused start: the keys file and the database (with its journal files) are kept as ".bad"
    /// beside them, so the next start begins with a fresh server and nothing is deleted. Returns the files set aside.
    /// </summary>
    public static IReadOnlyList<string> SetAside(string dataFolder)
    {
        var database = Path.Combine(dataFolder, DatabaseFile);
        var moved = new List<string>();
        foreach (var file in new[] { Path.Combine(dataFolder, ServerKeysFile.FileName), database, database + "-wal", database + "-shm" })
        {
            if (!File.Exists(file)) continue;
            SetAsideFile(file);
            moved.Add(file);
        }
        Log.Warning($"The embedded game server's files were set aside as {SetAsideSuffix} ({string.Join(", ", moved.Select(Path.GetFileName))}); the next start begins a fresh server");
        return moved;
    }

    /// <summary>Journals left by a deleted database would be replayed into the new one: they are kept aside instead.</summary>
    private static void SetAsideJournals(string databasePath)
    {
        foreach (var journal in new[] { databasePath + "-wal", databasePath + "-shm" })
        {
            if (!File.Exists(journal)) continue;
            SetAsideFile(journal);
            Log.Warning($"The embedded game server's database is gone but its journal {journal} was left; it was kept as {journal}{SetAsideSuffix}");
        }
    }

    private static void SetAsideFile(string path)
    {
        var target = path + SetAsideSuffix;
        // An older ".bad" is kept under a numbered name rather than overwritten.
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}{SetAsideSuffix}{n}";
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
    }

    /// <summary>The keys of the file, or null and what is wrong with it (missing, unreadable).</summary>
    private static (ServerKeys? Keys, string? Problem) ReadKeysFile(string folder)
    {
        var path = Path.Combine(folder, ServerKeysFile.FileName);
        if (!File.Exists(path)) return (null, Directory.Exists(path) ? "is a folder" : "was missing");
        try
        {
            return (ServerKeysFile.LoadOrCreate(folder), null);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return (null, $"could not be read ({(e.InnerException ?? e).Message})");
        }
    }

    private sealed record DatabaseState(long Accounts, ServerKeys? Copy);

    private static DatabaseState ReadDatabase(string path)
    {
        if (!File.Exists(path)) return new DatabaseState(0, null);
        try
        {
            using var connection = Open(path, SqliteOpenMode.ReadWrite);
            var accounts = HasTable(connection, "accounts") ? (long)Scalar(connection, "SELECT count(*) FROM accounts;")! : 0;
            ServerKeys? copy = null;
            if (HasTable(connection, KeysCopyTable))
            {
                using var read = connection.CreateCommand();
                read.CommandText = $"SELECT sign_key, aes_key, server_secret FROM {KeysCopyTable} WHERE id = 1;";
                using var row = read.ExecuteReader();
                if (row.Read()) copy = new ServerKeys(row.GetString(0), row.GetString(1), row.GetString(2));
            }
            return new DatabaseState(accounts, copy);
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or ArgumentException)
        {
            throw new EmbeddedServerException($"the database {path} cannot be read ({e.Message})");
        }
    }

    /// <summary>Keeps the keys in the database too (made user-only when it is new), unless a copy is there already.</summary>
    private static void WriteCopy(string databasePath, ServerKeys keys)
    {
        var isNew = !File.Exists(databasePath);
        if (isNew) AppPaths.EnsureDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        using (var connection = Open(databasePath, SqliteOpenMode.ReadWriteCreate))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(databasePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            using var write = connection.CreateCommand();
            write.CommandText = $"""
                CREATE TABLE IF NOT EXISTS {KeysCopyTable} (
                    id INTEGER PRIMARY KEY CHECK (id = 1),
                    sign_key TEXT NOT NULL,
                    aes_key TEXT NOT NULL,
                    server_secret TEXT NOT NULL);
                INSERT OR IGNORE INTO {KeysCopyTable} (id, sign_key, aes_key, server_secret) VALUES (1, $sign, $aes, $secret);
                """;
            write.Parameters.AddWithValue("$sign", keys.SignKey);
            write.Parameters.AddWithValue("$aes", keys.AesKey);
            write.Parameters.AddWithValue("$secret", keys.ServerSecret);
            write.ExecuteNonQuery();
        }
        if (isNew) Log.Info($"The embedded game server's database {databasePath} was made, holding a copy of its keys");
    }

    private static void WriteKeysFile(string path, ServerKeys keys)
    {
        var text = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["sign_key"] = keys.SignKey,
            ["aes_key"] = keys.AesKey,
            ["server_secret"] = keys.ServerSecret,
        }, KeysFileJson.Default.DictionaryStringString);
        UserFiles.WriteAtomically(path, Encoding.UTF8.GetBytes(text));
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static bool HasTable(SqliteConnection connection, string name)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name;";
        command.Parameters.AddWithValue("$name", name);
        return (long)command.ExecuteScalar()! > 0;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class KeysFileJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>The embedded server was not started because that would lose or hide an account; the message says why.</summary>
internal sealed class EmbeddedServerException(string message) : Exception(message);
