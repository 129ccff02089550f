using System.Text.Json;
using System.Threading.Channels;
using Npgsql;
using NpgsqlTypes;

namespace Tarn.GameServer.Storage;

/// <summary>
/// The hot path of a PostgreSQL instance, in groups: token lookups, replay records and account changes that wait at the
/// same moment go to the database together, on a few connections of their own. A group without changes is one
/// statement batch (the replay rows commit without waiting for the disk, as a change's own commit flushes the log past
/// them). A group with changes is one transaction in two round trips — BEGIN with the lookups, the replay rows and the
/// locks of all its accounts (in id order, so groups of several instances never deadlock); then every change runs in
/// turn, and its writes go with the COMMIT — so one commit and one log flush carry many requests. A change that writes
/// at once (a WeChat binding, a withdrawal under the approval budget) does so behind a savepoint, so a refused or
/// failing change undoes only itself. All changes of a group carry the group's id in their account rows and ledger
/// rows; when the connection fails during the COMMIT, the database is asked for that id before the group is answered.
/// </summary>
internal sealed class PostgresWriter : IAsyncDisposable
{
    private const int Connections = 16;
    private const int MaxGroup = 1024;

    private readonly Channel<Work> _queue = Channel.CreateUnbounded<Work>();
    private readonly NpgsqlDataSource _connections;
    private readonly NpgsqlDataSource _outcomes;
    private readonly Task[] _loops;

    /// <param name="outcomes">Where an unanswered commit is asked after, over a connection of its own.</param>
    public PostgresWriter(string connectionString, NpgsqlDataSource outcomes)
    {
        _outcomes = outcomes;
        // The session's own commits (groups without changes) do not wait for the disk; a group with changes asks for it.
        _connections = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { Options = "-c synchronous_commit=off" }.ConnectionString);
        _loops = Enumerable.Range(0, Connections).Select(_ => Task.Run(RunAsync)).ToArray();
    }

    /// <summary>The account and last use of a token, or null when no account has it.</summary>
    public Task<(long Id, long? UsedAt)?> FindTokenAsync(string tokenHash) => Queue(new TokenWork(tokenHash)).Task;

    /// <summary>Records an envelope's key; false when a live record of it was there.</summary>
    public Task<bool> RecordReplayAsync(Guid key, long expiresAt, long now) => Queue(new ReplayWork(key, expiresAt, now)).Task;

    public Task<T> ChangeAsync<T>(long accountId, Func<AccountState, IAccountTransaction, AccountChange<T>> change) =>
        Queue(new ChangeWork<T>(accountId, change)).Task;

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_loops).ConfigureAwait(false);
        await _connections.DisposeAsync().ConfigureAwait(false);
    }

    private TWork Queue<TWork>(TWork work) where TWork : Work
    {
        if (!_queue.Writer.TryWrite(work))
        {
            throw new ObjectDisposedException(nameof(PostgresWriter));
        }
        return work;
    }

    private async Task RunAsync()
    {
        var group = new List<Work>();
        NpgsqlConnection? connection = null;
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (group.Count < MaxGroup && _queue.Reader.TryRead(out var work))
            {
                group.Add(work);
            }
            if (group.Count == 0)
            {
                continue;
            }
            try
            {
                if (connection is { State: not System.Data.ConnectionState.Open })
                {
                    await connection.DisposeAsync().ConfigureAwait(false);
                    connection = null;
                }
                connection ??= await _connections.OpenConnectionAsync().ConfigureAwait(false);
                await RunGroupAsync(connection, group).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                foreach (var work in group)
                {
                    work.Fail(e);
                }
                // The connection may be broken or inside an aborted transaction: the next group starts on a new one.
                if (connection is not null)
                {
                    await connection.DisposeAsync().ConfigureAwait(false);
                    connection = null;
                }
            }
            group.Clear();
        }
        if (connection is not null)
        {
            await connection.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task RunGroupAsync(NpgsqlConnection connection, List<Work> group)
    {
        var tokens = new List<TokenWork>();
        var replays = new Dictionary<Guid, ReplayWork>();
        var repeated = new List<ReplayWork>();
        var changes = new List<ChangeWork>();
        foreach (var work in group)
        {
            switch (work)
            {
                case TokenWork token: tokens.Add(token); break;
                case ReplayWork replay when !replays.TryAdd(replay.Key, replay): repeated.Add(replay); break;
                case ChangeWork change: changes.Add(change); break;
            }
        }
        var found = new Dictionary<string, (long Id, long? UsedAt)>(StringComparer.Ordinal);
        var recorded = new HashSet<Guid>();
        var states = new Dictionary<long, string>();
        await using (var first = new NpgsqlBatch(connection))
        {
            if (changes.Count > 0)
            {
                first.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN;"));
                first.BatchCommands.Add(new NpgsqlBatchCommand("SET LOCAL synchronous_commit TO on;"));
            }
            if (tokens.Count > 0)
            {
                first.BatchCommands.Add(Command("SELECT token_hash, id, token_used_at FROM accounts WHERE token_hash = ANY($1);",
                    Array(tokens.Select(t => t.Hash).Distinct(StringComparer.Ordinal).ToArray(), NpgsqlDbType.Text)));
            }
            if (replays.Count > 0)
            {
                // Every envelope of the group is fresh at the earliest of their clocks, so that clock decides what has expired.
                first.BatchCommands.Add(Command(
                    "INSERT INTO replays (key, expires_at) SELECT * FROM unnest($1::uuid[], $2::bigint[]) "
                    + "ON CONFLICT (key) DO UPDATE SET expires_at = EXCLUDED.expires_at WHERE replays.expires_at < $3 RETURNING key;",
                    Array(replays.Keys.ToArray(), NpgsqlDbType.Uuid), Array(replays.Values.Select(r => r.ExpiresAt).ToArray(), NpgsqlDbType.Bigint),
                    new NpgsqlParameter<long> { TypedValue = replays.Values.Min(r => r.Now) }));
            }
            if (changes.Count > 0)
            {
                first.BatchCommands.Add(Command("SELECT id, state FROM accounts WHERE id = ANY($1) ORDER BY id FOR UPDATE;",
                    Array(changes.Select(c => c.AccountId).Distinct().ToArray(), NpgsqlDbType.Bigint)));
            }
            await using var reader = await first.ExecuteReaderAsync().ConfigureAwait(false);
            do
            {
                if (reader.FieldCount == 0)
                {
                    continue;
                }
                string kind = reader.GetName(0);
                while (await reader.ReadAsync().ConfigureAwait(false))
                {
                    switch (kind)
                    {
                        case "token_hash": found[reader.GetString(0)] = (reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetInt64(2)); break;
                        case "key": recorded.Add(reader.GetGuid(0)); break;
                        default: states[reader.GetInt64(0)] = reader.GetString(1); break;
                    }
                }
            }
            while (await reader.NextResultAsync().ConfigureAwait(false));
        }
        foreach (var token in tokens)
        {
            token.Succeed(found.TryGetValue(token.Hash, out var account) ? account : null);
        }
        foreach (var replay in repeated)
        {
            replay.Succeed(false);
        }
        if (changes.Count == 0)
        {
            foreach (var replay in replays.Values)
            {
                replay.Succeed(recorded.Contains(replay.Key));
            }
            return;
        }

        var groupId = Guid.NewGuid();
        await using (var commit = new NpgsqlBatch(connection))
        {
            WriteChanges(commit, RunChanges(connection, changes, states), groupId);
            commit.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT;"));
            try
            {
                await commit.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException)
            {
                long? written = changes.FirstOrDefault(c => c.Kept)?.AccountId;
                if (written is null || !await CommitOutcome.CommittedAsync(_outcomes, written.Value, groupId).ConfigureAwait(false))
                {
                    throw;
                }
                // The commit reached the database; this connection is lost all the same, and the next group opens another.
                await connection.CloseAsync().ConfigureAwait(false);
            }
        }
        foreach (var replay in replays.Values)
        {
            replay.Succeed(recorded.Contains(replay.Key));
        }
        foreach (var change in changes)
        {
            change.Answer();
        }
    }

    /// <summary>What the kept changes of a group write: the last state of each account, ledger rows and other rows.</summary>
    private sealed class GroupWrites
    {
        public Dictionary<long, AccountState> States { get; } = [];
        public List<PostgresGameStore.LedgerRow> Ledger { get; } = [];
        public List<NpgsqlBatchCommand> Others { get; } = [];
    }

    /// <summary>Runs the group's changes in turn, each on the state the one before left, and gathers what the kept ones write.</summary>
    private static GroupWrites RunChanges(NpgsqlConnection connection, List<ChangeWork> changes, Dictionary<long, string> texts)
    {
        var writes = new GroupWrites();
        foreach (var change in changes)
        {
            if (!texts.TryGetValue(change.AccountId, out var text))
            {
                change.Error = new InvalidOperationException("no such account");
                continue;
            }
            bool savepoint = false;
            var transaction = new PostgresGameStore.Transaction(connection, change.AccountId, () =>
            {
                if (!savepoint)
                {
                    Execute(connection, "SAVEPOINT change;");
                    savepoint = true;
                }
            });
            // A copy, so a refused change leaves the state as the one before it left it.
            var state = writes.States.TryGetValue(change.AccountId, out var last)
                ? PostgresGameStore.Deserialize(PostgresGameStore.StateJson(last))
                : PostgresGameStore.Deserialize(text);
            bool keep;
            try
            {
                keep = change.Run(state, transaction);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                change.Error = e;
                keep = false;
            }
            if (savepoint)
            {
                Execute(connection, keep ? "RELEASE SAVEPOINT change;" : "ROLLBACK TO SAVEPOINT change;");
            }
            if (keep)
            {
                change.Kept = true;
                writes.States[change.AccountId] = state;
                writes.Ledger.AddRange(transaction.Ledger);
                writes.Others.AddRange(transaction.Writes);
            }
        }
        return writes;
    }

    /// <summary>One statement for the states and one for the ledger rows of the whole group, both marked with its id.</summary>
    private static void WriteChanges(NpgsqlBatch batch, GroupWrites writes, Guid groupId)
    {
        var group = new NpgsqlParameter<Guid> { TypedValue = groupId };
        if (writes.States.Count > 0)
        {
            batch.BatchCommands.Add(Command(
                "UPDATE accounts AS a SET state = u.state, tickets = u.tickets, last_change = $4 "
                + "FROM unnest($1::bigint[], $2::text[], $3::bigint[]) AS u(id, state, tickets) WHERE a.id = u.id;",
                Array(writes.States.Keys.ToArray(), NpgsqlDbType.Bigint),
                Array(writes.States.Values.Select(PostgresGameStore.StateJson).ToArray(), NpgsqlDbType.Text),
                Array(writes.States.Values.Select(s => (long)s.Tickets).ToArray(), NpgsqlDbType.Bigint), group));
        }
        if (writes.Ledger.Count > 0)
        {
            var rows = writes.Ledger;
            batch.BatchCommands.Add(Command(
                "INSERT INTO ledger (account_id, at, kind, tickets, progress, sku_id, request_id) "
                + "SELECT a, t, k, n, p, s, $7 FROM unnest($1::bigint[], $2::bigint[], $3::integer[], $4::integer[], $5::double precision[], $6::integer[]) "
                + "AS u(a, t, k, n, p, s);",
                Array(rows.Select(r => r.AccountId).ToArray(), NpgsqlDbType.Bigint), Array(rows.Select(r => r.At).ToArray(), NpgsqlDbType.Bigint),
                Array(rows.Select(r => r.Kind).ToArray(), NpgsqlDbType.Integer), Array(rows.Select(r => r.Tickets).ToArray(), NpgsqlDbType.Integer),
                Array(rows.Select(r => r.Progress).ToArray(), NpgsqlDbType.Double), Array(rows.Select(r => r.SkuId).ToArray(), NpgsqlDbType.Integer),
                new NpgsqlParameter<Guid> { TypedValue = groupId }));
        }
        foreach (var other in writes.Others)
        {
            batch.BatchCommands.Add(other);
        }
    }

    private static void Execute(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    private static NpgsqlBatchCommand Command(string sql, params NpgsqlParameter[] parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        command.Parameters.AddRange(parameters);
        return command;
    }

    private static NpgsqlParameter Array<T>(T[] values, NpgsqlDbType element) =>
        new NpgsqlParameter<T[]> { TypedValue = values, NpgsqlDbType = NpgsqlDbType.Array | element };

    private abstract class Work
    {
        public abstract void Fail(Exception e);
    }

    private abstract class Work<T> : Work
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<T> Task => _done.Task;

        public void Succeed(T result) => _done.TrySetResult(result);

        public override void Fail(Exception e) => _done.TrySetException(e);
    }

    private sealed class TokenWork(string hash) : Work<(long Id, long? UsedAt)?>
    {
        public string Hash { get; } = hash;
    }

    private sealed class ReplayWork(Guid key, long expiresAt, long now) : Work<bool>
    {
        public Guid Key { get; } = key;
        public long ExpiresAt { get; } = expiresAt;
        public long Now { get; } = now;
    }

    private abstract class ChangeWork(long accountId) : Work
    {
        public long AccountId { get; } = accountId;

        /// <summary>Set when the change failed on its own; the group goes on without it.</summary>
        public Exception? Error { get; set; }

        /// <summary>Whether its writes are in the group's commit.</summary>
        public bool Kept { get; set; }

        public abstract bool Run(AccountState state, IAccountTransaction transaction);

        public abstract void Answer();
    }

    private sealed class ChangeWork<T>(long accountId, Func<AccountState, IAccountTransaction, AccountChange<T>> change) : ChangeWork(accountId)
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;

        public override bool Run(AccountState state, IAccountTransaction transaction)
        {
            var outcome = change(state, transaction);
            _result = outcome.Result;
            return outcome.Commit;
        }

        public override void Answer()
        {
            if (Error is not null)
            {
                _done.TrySetException(Error);
            }
            else
            {
                _done.TrySetResult(_result);
            }
        }

        public override void Fail(Exception e) => _done.TrySetException(e);
    }
}
