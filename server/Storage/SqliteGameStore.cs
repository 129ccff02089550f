using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tarn.GameServer.Storage;

/// <summary>
/// SQLite store in WAL mode. One writer connection, guarded by a semaphore, carries every change in its own
/// transaction; reads use pooled connections beside it.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    private const int SchemaVersion = 1;
    private static readonly JsonSerializerOptions StateJson = new();

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteGameStore(string databasePath, string synchronous = "NORMAL")
    {
        if (synchronous is not ("NORMAL" or "FULL"))
        {
            throw new ArgumentException("synchronous must be NORMAL or FULL", nameof(synchronous));
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        Execute(_writer, "PRAGMA journal_mode=WAL;");
        Execute(_writer, $"PRAGMA synchronous={synchronous};");
        Execute(_writer, "PRAGMA foreign_keys=ON;");
        CreateSchema();
    }

    public async Task<LoginOutcome> LoginAsync(string deviceHash, string tokenHash, Func<long, AccountState> create, CancellationToken cancel)
    {
        await _writeGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            using var transaction = _writer.BeginTransaction();
            long id;
            AccountState state;
            using (var find = Command(transaction, "SELECT id, state FROM accounts WHERE device_hash = $d;", ("$d", deviceHash)))
            using (var reader = find.ExecuteReader())
            {
                if (reader.Read())
                {
                    id = reader.GetInt64(0);
                    state = Deserialize(reader.GetString(1));
                }
                else
                {
                    id = 0;
                    state = null!;
                }
            }
            if (id == 0)
            {
                using var insert = Command(transaction,
                    "INSERT INTO accounts (device_hash, created_at, state) VALUES ($d, unixepoch(), '{}') RETURNING id;", ("$d", deviceHash));
                id = (long)insert.ExecuteScalar()!;
                state = create(id);
                WriteState(transaction, id, state);
            }
            if (!state.Refused)
            {
                using var token = Command(transaction, "UPDATE accounts SET token_hash = $t WHERE id = $id;", ("$t", tokenHash), ("$id", id));
                token.ExecuteNonQuery();
            }
            transaction.Commit();
            return new LoginOutcome(id, state.Refused);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public Task<long?> FindAccountByTokenAsync(string tokenHash, CancellationToken cancel)
    {
        using var connection = OpenReader();
        using var find = Command(connection, "SELECT id FROM accounts WHERE token_hash = $t;", ("$t", tokenHash));
        return Task.FromResult(find.ExecuteScalar() is long id ? id : (long?)null);
    }

    public async Task<T> ChangeAccountAsync<T>(long accountId, Func<AccountState, IAccountTransaction, AccountChange<T>> change, CancellationToken cancel)
    {
        await _writeGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            using var transaction = _writer.BeginTransaction();
            using var load = Command(transaction, "SELECT state FROM accounts WHERE id = $id;", ("$id", accountId));
            var text = load.ExecuteScalar() as string ?? throw new InvalidOperationException("no such account");
            var state = Deserialize(text);
            var outcome = change(state, new Transaction(transaction, accountId));
            if (outcome.Commit)
            {
                WriteState(transaction, accountId, state);
                transaction.Commit();
            }
            else
            {
                transaction.Rollback();
            }
            return outcome.Result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public Task<AccountState?> ReadAccountAsync(long accountId, CancellationToken cancel)
    {
        using var connection = OpenReader();
        using var load = Command(connection, "SELECT state FROM accounts WHERE id = $id;", ("$id", accountId));
        return Task.FromResult(load.ExecuteScalar() is string text ? Deserialize(text) : null);
    }

    public Task<RewardRecordPage> ReadRewardRecordsAsync(int day, bool earlierDays, int page, int pageSize, CancellationToken cancel)
    {
        var filter = earlierDays ? "day < $day" : "day = $day";
        using var connection = OpenReader();
        using var count = Command(connection, $"SELECT COUNT(*) FROM reward_records WHERE {filter};", ("$day", day));
        var total = (long)count.ExecuteScalar()!;
        using var select = Command(connection,
            $"SELECT nick_name, avatar, at FROM reward_records WHERE {filter} ORDER BY id DESC LIMIT $size OFFSET $skip;",
            ("$day", day), ("$size", pageSize), ("$skip", (long)(page - 1) * pageSize));
        var items = new List<RewardRecord>();
        using (var reader = select.ExecuteReader())
        {
            while (reader.Read())
            {
                items.Add(new RewardRecord(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
            }
        }
        var pages = (int)Math.Max(1, (total + pageSize - 1) / pageSize);
        return Task.FromResult(new RewardRecordPage(pages, items));
    }

    public Task<StoreTotals> ReadTotalsAsync(CancellationToken cancel)
    {
        using var connection = OpenReader();
        using var accounts = Command(connection, "SELECT COUNT(*), COALESCE(SUM(tickets), 0) FROM accounts;");
        using var ledger = Command(connection,
            "SELECT COALESCE(SUM(CASE WHEN kind = $claim THEN tickets ELSE 0 END), 0), COUNT(*) FROM ledger;",
            ("$claim", (int)LedgerKind.Claim));
        using var a = accounts.ExecuteReader();
        a.Read();
        using var l = ledger.ExecuteReader();
        l.Read();
        return Task.FromResult(new StoreTotals(a.GetInt64(0), a.GetInt64(1), l.GetInt64(0), l.GetInt64(1)));
    }

    public void Dispose()
    {
        _writer.Dispose();
        _writeGate.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }

    private void CreateSchema()
    {
        using var transaction = _writer.BeginTransaction();
        using (var version = Command(transaction, "PRAGMA user_version;"))
        {
            var current = (long)version.ExecuteScalar()!;
            if (current > SchemaVersion)
            {
                throw new InvalidOperationException($"the database was written by a newer server (schema {current})");
            }
        }
        Execute(transaction, """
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
            CREATE INDEX IF NOT EXISTS ledger_account ON ledger(account_id);
            CREATE TABLE IF NOT EXISTS reward_records (
                id INTEGER PRIMARY KEY,
                day INTEGER NOT NULL,
                at INTEGER NOT NULL,
                nick_name TEXT NOT NULL,
                avatar TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS reward_records_day ON reward_records(day, id);
            """);
        Execute(transaction, $"PRAGMA user_version = {SchemaVersion};");
        transaction.Commit();
    }

    private void WriteState(SqliteTransaction transaction, long id, AccountState state)
    {
        using var update = Command(transaction, "UPDATE accounts SET state = $s, tickets = $tk WHERE id = $id;",
            ("$s", JsonSerializer.Serialize(state, StateJson)), ("$tk", state.Tickets), ("$id", id));
        update.ExecuteNonQuery();
    }

    private static AccountState Deserialize(string text) =>
        JsonSerializer.Deserialize<AccountState>(text, StateJson) ?? throw new InvalidDataException("empty account state");

    private SqliteConnection OpenReader()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static SqliteCommand Command(SqliteTransaction transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = Command(transaction.Connection!, sql, parameters);
        command.Transaction = transaction;
        return command;
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = Command(connection, sql);
        command.ExecuteNonQuery();
    }

    private static void Execute(SqliteTransaction transaction, string sql)
    {
        using var command = Command(transaction, sql);
        command.ExecuteNonQuery();
    }

    private sealed class Transaction(SqliteTransaction transaction, long accountId) : IAccountTransaction
    {
        public void AddLedger(LedgerKind kind, long at, int tickets, double progress, int skuId)
        {
            using var insert = Command(transaction,
                "INSERT INTO ledger (account_id, at, kind, tickets, progress, sku_id) VALUES ($a, $at, $k, $t, $p, $s);",
                ("$a", accountId), ("$at", at), ("$k", (int)kind), ("$t", tickets), ("$p", progress), ("$s", skuId));
            insert.ExecuteNonQuery();
        }

        public bool ClaimOpenId(string openIdHash)
        {
            using var find = Command(transaction, "SELECT account_id FROM wechat_bindings WHERE openid_hash = $o;", ("$o", openIdHash));
            if (find.ExecuteScalar() is long owner)
            {
                return owner == accountId;
            }
            using var insert = Command(transaction, "INSERT INTO wechat_bindings (openid_hash, account_id) VALUES ($o, $a);",
                ("$o", openIdHash), ("$a", accountId));
            insert.ExecuteNonQuery();
            return true;
        }

        public void AddRewardRecord(int day, long at, string nickName, string avatar)
        {
            using var insert = Command(transaction, "INSERT INTO reward_records (day, at, nick_name, avatar) VALUES ($d, $at, $n, $v);",
                ("$d", day), ("$at", at), ("$n", nickName), ("$v", avatar));
            insert.ExecuteNonQuery();
        }
    }
}
