using Microsoft.Data.Sqlite;

namespace Tarn.GameServer.Storage;

/// <summary>The schema's numbered steps; the database keeps the last one it took in its user_version.</summary>
public sealed partial class SqliteGameStore
{
    private SchemaStep<SqliteConnection>[] SchemaSteps =>
    [
        new(1, "accounts, WeChat bindings, ledger and reward records", CreateFirstSchema),
        // Everything added while the version stayed 1, each created only where missing: a database of any of those
        // days takes this step and keeps every account.
        new(2, "withdrawals, the console's tables, the lasting replay record and token ages", connection =>
        {
            CreateMoneySchema();
            CreateConsoleSchema();
            AddReplayAndTokenUseSchema(connection);
        }),
        new(3, "the history of schema steps", connection => Execute(connection,
            "CREATE TABLE schema_history (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at INTEGER NOT NULL);")),
    ];

    /// <summary>
    /// Takes the steps the database lacks in one transaction (BEGIN IMMEDIATE, so no other writer runs beside it) and
    /// records each; a failing step leaves the database as it was.
    /// </summary>
    private void UpgradeSchema()
    {
        Execute(_connection, "BEGIN IMMEDIATE;");
        try
        {
            using var version = Command(_connection, "PRAGMA user_version;");
            var steps = SchemaStep<SqliteConnection>.After(SchemaSteps, (long)version.ExecuteScalar()!);
            foreach (var step in steps)
            {
                step.Apply(_connection);
            }
            foreach (var step in steps)
            {
                using var record = Command(_connection, "INSERT INTO schema_history (version, name, applied_at) VALUES ($version, $name, $at);",
                    ("$version", step.Version), ("$name", step.Name), ("$at", _clock.GetUtcNow().ToUnixTimeSeconds()));
                record.ExecuteNonQuery();
            }
            Execute(_connection, $"PRAGMA user_version = {SchemaSteps[^1].Version};");
            Execute(_connection, "COMMIT;");
        }
        catch
        {
            Execute(_connection, "ROLLBACK;");
            throw;
        }
    }

    private static void CreateFirstSchema(SqliteConnection connection) => Execute(connection, """
        CREATE TABLE IF NOT EXISTS accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            device_hash TEXT NOT NULL UNIQUE,
            token_hash TEXT UNIQUE,
            created_at INTEGER NOT NULL,
            tickets INTEGER NOT NULL DEFAULT 0,
            state TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS wechat_bindings (
            openid_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id));
        CREATE TABLE IF NOT EXISTS ledger (
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            at INTEGER NOT NULL,
            kind INTEGER NOT NULL,
            tickets INTEGER NOT NULL,
            progress REAL NOT NULL,
            sku_id INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS reward_records (
            id INTEGER PRIMARY KEY,
            day INTEGER NOT NULL,
            at INTEGER NOT NULL,
            nick_name TEXT NOT NULL,
            avatar TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS reward_records_day ON reward_records(day, id);
        """);

    /// <summary>The lasting replay record and the last use of each token.</summary>
    private static void AddReplayAndTokenUseSchema(SqliteConnection connection)
    {
        // Rows in arrival order, indexed by expiry only: both grow at their end, so an insert touches few pages. The
        // keys are read into memory at start, never looked up here.
        Execute(connection,
            "CREATE TABLE IF NOT EXISTS replays (key BLOB NOT NULL, expires_at INTEGER NOT NULL); CREATE INDEX IF NOT EXISTS replays_expiry ON replays(expires_at);");
        using var columns = Command(connection, "SELECT COUNT(*) FROM pragma_table_info('accounts') WHERE name = 'token_used_at';");
        if ((long)columns.ExecuteScalar()! == 0)
        {
            Execute(connection, "ALTER TABLE accounts ADD COLUMN token_used_at INTEGER;");
        }
    }
}
