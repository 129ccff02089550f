using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tarn.GameServer.Storage;

/// <summary>
/// SQLite store in WAL mode. Every change goes through the single <see cref="SqliteWriter"/>, atomic on its own and
/// acknowledged only once committed (with FULL, once the commit is on the disk); reads use pooled connections beside it
/// and see committed data only (with FULL, possibly a sync before it is on the disk). The ledger is
/// append-only and has no index by account: an index of random account ids made every commit several times dearer.
/// </summary>
public sealed partial class SqliteGameStore : IGameStore
{
    private const int MaxCachedTokens = 100_000;

    private readonly string _connectionString;
    private readonly SqliteConnection _connection;
    private readonly SqliteWriter _writer;

    // States as last written by this writer, touched only on the writer thread: a change starts from its cached
    // state instead of reading and parsing the row. A refused or failed change, or a failed batch, drops its entries.
    private readonly HotStates _hot = new(MaxHotAccounts);
    private const int MaxHotAccounts = 200_000;
    private readonly Timer _checkpoints;
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(250);
    private int _checkpointing;

    // Passive checkpoints copy pages back but cannot rewind the WAL while the writer keeps appending, so the writer
    // itself restarts it between batches once it passes this size: later commits overwrite the file from its start.
    // Rewinding it in place, rather than truncating it, spares every later sync the file's growth.
    private const long WalTruncateBytes = 24L * 1024 * 1024;
    private readonly string _walPath;
    private readonly long _frameBytes;
    // The WAL's length in frames, as the last passive checkpoint found it.
    private long _walFrames;

    // Token hash → account, filled from committed reads. A login bumps the generation before and after its commit,
    // so a read that raced the login cannot put the replaced token back.
    private readonly ConcurrentDictionary<string, KnownToken> _tokens = new(StringComparer.Ordinal);
    private int _cachedTokens;
    private long _tokenGeneration;

    private readonly TimeProvider _clock;
    private readonly SqliteReplayRecord _replays;

    // The writer's buffer for a state's JSON, reused by every change.
    private readonly ArrayBufferWriter<byte> _stateText = new(4096);
    private readonly Utf8JsonWriter _stateWriter = new(Stream.Null);

    /// <param name="clock">The server's clock, which stamps a token's last use at its login.</param>
    public SqliteGameStore(string databasePath, string synchronous = "FULL", TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        if (synchronous is not ("NORMAL" or "FULL"))
        {
            throw new ArgumentException("synchronous must be NORMAL or FULL", nameof(synchronous));
        }
        CreateFolder(databasePath);
        _walPath = Path.GetFullPath(databasePath) + "-wal";
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        _connection = new SqliteConnection(_connectionString);
        _connection.Open();
        if (!OperatingSystem.IsWindows())
        {
            // SQLite gives the WAL and shared-memory files the database file's mode, so this covers all three.
            File.SetUnixFileMode(databasePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Execute(_connection, "PRAGMA journal_mode=WAL;");
        // FULL: SQLite writes each commit to the WAL without waiting for the disk, and the store's own WalSync syncs
        // the WAL before any change of that commit is answered (the promise of SQLite's FULL, whose sync would stop
        // the writer for every commit). Checkpoints sync the WAL before they copy it back, as in every mode.
        Execute(_connection, "PRAGMA synchronous=NORMAL;");
        Execute(_connection, "PRAGMA foreign_keys=ON;");
        Execute(_connection, "PRAGMA wal_autocheckpoint=0;");
        Execute(_connection, $"PRAGMA journal_size_limit={2 * WalTruncateBytes};");
        Execute(_connection, "PRAGMA cache_size=-65536;");
        using (var pageSize = Command(_connection, "PRAGMA page_size;"))
        {
            _frameBytes = (long)pageSize.ExecuteScalar()! + 24;
        }

        // How long the writer's own restarting checkpoint waits for readers to leave the WAL.
        Execute(_connection, "PRAGMA busy_timeout=200;");
        UpgradeSchema();
        _writer = new SqliteWriter(_connection, _hot.Clear, RestartLongWal, synchronous == "FULL" ? new WalSync(_walPath) : null);
        _replays = new SqliteReplayRecord(_connection, _writer);
        _checkpoints = new Timer(_ => Checkpoint("PASSIVE"), null, CheckpointInterval, CheckpointInterval);
    }

    public async Task<LoginOutcome> LoginAsync(string deviceHash, string tokenHash, Func<long, AccountState> create, CancellationToken cancel)
    {
        string? replaced = null;
        var outcome = await _writer.RunAsync(session =>
        {
            long id = 0;
            AccountState? state = null;
            using (var found = session.Reader("SELECT id, state, token_hash FROM accounts WHERE device_hash = $1;", deviceHash))
            {
                if (found.Read())
                {
                    id = found.GetInt64(0);
                    state = Deserialize(found.GetString(1));
                    replaced = found.IsDBNull(2) ? null : found.GetString(2);
                }
            }
            if (state is null)
            {
                id = (long)session.Scalar("INSERT INTO accounts (device_hash, created_at, state) VALUES ($1, unixepoch(), '{}') RETURNING id;", deviceHash)!;
                state = create(id);
                WriteState(session, id, state);
            }
            // A player who logs in is about to play: start the cache from the state just read or written.
            _hot.Add(id, state);
            if (!state.Refused)
            {
                Interlocked.Increment(ref _tokenGeneration);
                ForgetToken(replaced);
                session.Execute("UPDATE accounts SET token_hash = $1, token_used_at = $2 WHERE id = $3;",
                    tokenHash, _clock.GetUtcNow().ToUnixTimeSeconds(), id);
            }
            return (new LoginOutcome(id, state.Refused), true);
        }, cancel).ConfigureAwait(false);
        Interlocked.Increment(ref _tokenGeneration);
        ForgetToken(replaced);
        return outcome;
    }

    public Task<long?> FindAccountByTokenAsync(string tokenHash, CancellationToken cancel) => Task.FromResult(FindToken(tokenHash)?.Id);

    public Task<long?> UseTokenAsync(string tokenHash, long now, long idleSeconds, CancellationToken cancel)
    {
        if (FindToken(tokenHash) is not { } known)
        {
            return Task.FromResult<long?>(null);
        }
        var (alive, write) = TokenUse.Check(known.UsedAt, now, idleSeconds);
        if (write)
        {
            // Not waited for: a use lost in a crash only makes the token's idle time look longer by that much.
            _tokens.TryUpdate(tokenHash, known with { UsedAt = now }, known);
            _writer.Post("UPDATE accounts SET token_used_at = $1 WHERE id = $2 AND token_hash = $3;", now, known.Id, tokenHash);
        }
        return Task.FromResult<long?>(alive ? known.Id : null);
    }

    private KnownToken? FindToken(string tokenHash)
    {
        if (_tokens.TryGetValue(tokenHash, out var cached))
        {
            return cached;
        }
        long generation = Interlocked.Read(ref _tokenGeneration);
        using var connection = OpenReader();
        using var find = Command(connection, "SELECT id, token_used_at FROM accounts WHERE token_hash = $t;", ("$t", tokenHash));
        using var reader = find.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        var known = new KnownToken(reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetInt64(1));
        if (Volatile.Read(ref _cachedTokens) < MaxCachedTokens && Interlocked.Read(ref _tokenGeneration) == generation
            && _tokens.TryAdd(tokenHash, known))
        {
            Interlocked.Increment(ref _cachedTokens);
        }
        return known;
    }

    /// <summary>A token's account and its last use (null for a token issued before last uses were kept).</summary>
    private sealed record KnownToken(long Id, long? UsedAt);

    private void ForgetToken(string? tokenHash)
    {
        if (tokenHash is not null && _tokens.TryRemove(tokenHash, out _))
        {
            Interlocked.Decrement(ref _cachedTokens);
        }
    }

    public Task<T> ChangeAccountAsync<T>(long accountId, Func<AccountState, IAccountTransaction, AccountChange<T>> change, CancellationToken cancel) =>
        _writer.RunAsync(session =>
        {
            if (!_hot.Remove(accountId, out var state))
            {
                var text = session.Scalar("SELECT state FROM accounts WHERE id = $1;", accountId) as string
                    ?? throw new InvalidOperationException("no such account");
                state = Deserialize(text);
            }
            var transaction = new Transaction(session, accountId);
            var outcome = change(state, transaction);
            if (outcome.Commit)
            {
                WriteState(session, accountId, state);
                transaction.WritePending();
                _hot.Add(accountId, state);
            }
            return (outcome.Result, outcome.Commit);
        }, cancel);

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

    public IReplayRecord Replays => _replays;

    public void Dispose()
    {
        _checkpoints.Dispose();
        _writer.Dispose();
        _stateWriter.Dispose();
        Checkpoint("TRUNCATE");
        _connection.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }

    /// <summary>Between batches, on the writer thread: rewinds a WAL that has grown past its limit.</summary>
    private void RestartLongWal()
    {
        if (Interlocked.Read(ref _walFrames) * _frameBytes <= WalTruncateBytes)
        {
            return;
        }
        try
        {
            Execute(_connection, "PRAGMA wal_checkpoint(RESTART);");
            Interlocked.Exchange(ref _walFrames, 0);
        }
        catch (SqliteException)
        {
            // Readers kept the WAL busy past the timeout; the next batch tries again.
        }
    }

    /// <summary>
    /// Copies committed pages from the WAL into the database beside the writer, so commits never wait for it.
    /// A passive checkpoint takes no lock that the writer or the readers need.
    /// </summary>
    private void Checkpoint(string mode)
    {
        if (Interlocked.Exchange(ref _checkpointing, 1) != 0)
        {
            return;
        }
        try
        {
            using var connection = OpenReader();
            using var checkpoint = Command(connection, $"PRAGMA wal_checkpoint({mode});");
            using var result = checkpoint.ExecuteReader();
            if (result.Read())
            {
                // Busy, the WAL's frames, the frames copied back.
                Interlocked.Exchange(ref _walFrames, result.GetInt64(1));
            }
        }
        catch (SqliteException)
        {
            // A busy checkpoint is simply tried again at the next tick.
        }
        finally
        {
            Volatile.Write(ref _checkpointing, 0);
        }
    }

    private static void CreateFolder(string databasePath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (string.IsNullOrEmpty(folder) || Directory.Exists(folder))
        {
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>On the writer thread: the state goes in as the UTF-8 JSON it is written in, through one reused buffer.</summary>
    private void WriteState(SqliteWriter.WriterSession session, long id, AccountState state)
    {
        _stateText.ResetWrittenCount();
        _stateWriter.Reset(_stateText);
        JsonSerializer.Serialize(_stateWriter, state, AccountStateJson.Default.AccountState);
        session.Write("UPDATE accounts SET state = $1, tickets = $2 WHERE id = $3;")
            .BindText(1, _stateText.WrittenSpan).Bind(2, state.Tickets).Bind(3, id).Run();
    }

    private static AccountState Deserialize(string text) =>
        JsonSerializer.Deserialize(text, AccountStateJson.Default.AccountState) ?? throw new InvalidDataException("empty account state");

    private SqliteConnection OpenReader()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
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

    /// <summary>Ledger and record rows wait until the change commits; a WeChat claim writes at once, behind a savepoint.</summary>
    private sealed partial class Transaction(SqliteWriter.WriterSession session, long accountId) : IAccountTransaction
    {
        private readonly List<(string Sql, object?[] Values)> _pending = [];

        public void AddLedger(LedgerKind kind, long at, int tickets, double progress, int skuId) =>
            _pending.Add(("INSERT INTO ledger (account_id, at, kind, tickets, progress, sku_id) VALUES ($1, $2, $3, $4, $5, $6);",
                [accountId, at, (int)kind, tickets, progress, skuId]));

        public bool ClaimOpenId(string openIdHash)
        {
            if (session.Scalar("SELECT account_id FROM wechat_bindings WHERE openid_hash = $1;", openIdHash) is long owner)
            {
                return owner == accountId;
            }
            session.Savepoint();
            session.Execute("INSERT INTO wechat_bindings (openid_hash, account_id) VALUES ($1, $2);", openIdHash, accountId);
            return true;
        }

        public void AddRewardRecord(int day, long at, string nickName, string avatar) =>
            _pending.Add(("INSERT INTO reward_records (day, at, nick_name, avatar) VALUES ($1, $2, $3, $4);", [day, at, nickName, avatar]));

        public void WritePending()
        {
            foreach (var (sql, values) in _pending)
            {
                session.Execute(sql, values);
            }
        }
    }
}
