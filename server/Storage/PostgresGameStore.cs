using System.Text.Json;
using Npgsql;

namespace Tarn.GameServer.Storage;

/// <summary>
/// PostgreSQL store, shared by any number of server instances. A change locks its account's row (SELECT … FOR UPDATE)
/// for its transaction, so changes of one account are serialised across instances, and every rule kept inside the
/// account state (daily caps, one-time rewards, withdrawals) holds for all of them. Tokens are looked up on every
/// request, since a login on another instance may have replaced one; WeChat bindings are unique in the table; the
/// replay record is the <c>replays</c> table. When the connection fails during a commit, the store asks the database
/// whether the change's id reached it before it answers, so a change that did commit is never reported as failed.
/// </summary>
public sealed partial class PostgresGameStore : IGameStore
{
    private readonly NpgsqlDataSource _data;
    private readonly PostgresReplayRecord _replays;
    private readonly PostgresWriter _writer;

    public PostgresGameStore(string connectionString)
    {
        _data = NpgsqlDataSource.Create(connectionString);
        try
        {
            UpgradeSchema();
            _writer = new PostgresWriter(connectionString, _data);
            _replays = new PostgresReplayRecord(connectionString, _writer);
        }
        catch
        {
            _data.Dispose();
            throw;
        }
    }

    public IReplayRecord Replays => _replays;

    /// <summary>The database's own clock, which every instance on it must agree with.</summary>
    public async Task<DateTimeOffset> ReadClockAsync(CancellationToken cancel)
    {
        await using var connection = await _data.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var select = Command(connection, "SELECT clock_timestamp();");
        return new DateTimeOffset(DateTime.SpecifyKind((DateTime)(await select.ExecuteScalarAsync(cancel).ConfigureAwait(false))!, DateTimeKind.Utc));
    }

    public async Task<LoginOutcome> LoginAsync(string deviceHash, string tokenHash, Func<long, AccountState> create, CancellationToken cancel)
    {
        await using var connection = await _data.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        var (id, state) = await FindDeviceAsync(connection, deviceHash, cancel).ConfigureAwait(false);
        if (state is null)
        {
            // Another instance may create the same device at the same moment: the insert then waits for it and adds nothing.
            var created = await ScalarAsync(connection,
                "INSERT INTO accounts (device_hash, created_at, state) VALUES ($1, extract(epoch FROM now())::bigint, '{}') "
                + "ON CONFLICT (device_hash) DO NOTHING RETURNING id;", cancel, deviceHash).ConfigureAwait(false);
            if (created is long newId)
            {
                id = newId;
                state = create(id);
                await WriteStateAsync(connection, id, state, cancel).ConfigureAwait(false);
            }
            else
            {
                (id, state) = await FindDeviceAsync(connection, deviceHash, cancel).ConfigureAwait(false);
                if (state is null)
                {
                    throw new InvalidOperationException("the account of a device vanished during its login");
                }
            }
        }
        if (!state.Refused)
        {
            await ExecuteAsync(connection, "UPDATE accounts SET token_hash = $1, token_used_at = extract(epoch FROM now())::bigint WHERE id = $2;",
                cancel, tokenHash, id).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return new LoginOutcome(id, state.Refused);
    }

    public async Task<long?> FindAccountByTokenAsync(string tokenHash, CancellationToken cancel)
    {
        await using var connection = await _data.OpenConnectionAsync(cancel).ConfigureAwait(false);
        return await ScalarAsync(connection, "SELECT id FROM accounts WHERE token_hash = $1;", cancel, tokenHash).ConfigureAwait(false) as long?;
    }

    /// <summary>Looked up in a group with the other requests of the moment; the rare write of its last use goes alone.</summary>
    public async Task<long?> UseTokenAsync(string tokenHash, long now, long idleSeconds, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        if (await _writer.FindTokenAsync(tokenHash).ConfigureAwait(false) is not var (id, usedAt))
        {
            return null;
        }
        var (alive, write) = TokenUse.Check(usedAt, now, idleSeconds);
        if (write)
        {
            await using var connection = await _data.OpenConnectionAsync(cancel).ConfigureAwait(false);
            await ExecuteAsync(connection, "UPDATE accounts SET token_used_at = $1 WHERE id = $2 AND token_hash = $3 AND (token_used_at IS NULL OR token_used_at < $1);",
                cancel, now, id, tokenHash).ConfigureAwait(false);
        }
        return alive ? id : null;
    }

    /// <summary>In a group with the changes, token lookups and replay records that wait beside it (<see cref="PostgresWriter"/>).</summary>
    public Task<T> ChangeAccountAsync<T>(long accountId, Func<AccountState, IAccountTransaction, AccountChange<T>> change, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        return _writer.ChangeAsync(accountId, change);
    }

    public async Task<AccountState?> ReadAccountAsync(long accountId, CancellationToken cancel)
    {
        await using var connection = await _data.OpenConnectionAsync(cancel).ConfigureAwait(false);
        return await ScalarAsync(connection, "SELECT state FROM accounts WHERE id = $1;", cancel, accountId).ConfigureAwait(false) is string text
            ? Deserialize(text)
            : null;
    }

    public async Task<RewardRecordPage> ReadRewardRecordsAsync(int day, bool earlierDays, int page, int pageSize, CancellationToken cancel)
    {
        var filter = earlierDays ? "day < $1" : "day = $1";
        await using var connection = await _data.OpenConnectionAsync(cancel).ConfigureAwait(false);
        var total = (long)(await ScalarAsync(connection, $"SELECT COUNT(*) FROM reward_records WHERE {filter};", cancel, day).ConfigureAwait(false))!;
        var items = new List<RewardRecord>();
        await using (var select = Command(connection,
            $"SELECT nick_name, avatar, at FROM reward_records WHERE {filter} ORDER BY id DESC LIMIT $2 OFFSET $3;",
            day, pageSize, (long)(page - 1) * pageSize))
        await using (var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            {
                items.Add(new RewardRecord(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
            }
        }
        var pages = (int)Math.Max(1, (total + pageSize - 1) / pageSize);
        return new RewardRecordPage(pages, items);
    }

    public async Task<StoreTotals> ReadTotalsAsync(CancellationToken cancel)
    {
        await using var connection = await _data.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var select = Command(connection,
            "SELECT (SELECT COUNT(*) FROM accounts), (SELECT COALESCE(SUM(tickets), 0)::bigint FROM accounts), "
            + "(SELECT COALESCE(SUM(CASE WHEN kind = $1 THEN tickets ELSE 0 END), 0)::bigint FROM ledger), (SELECT COUNT(*) FROM ledger);",
            (int)LedgerKind.Claim);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        await reader.ReadAsync(cancel).ConfigureAwait(false);
        return new StoreTotals(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3));
    }

    public void Dispose()
    {
        _replays.Dispose();
        _writer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _data.Dispose();
    }

    private static async Task<(long Id, AccountState? State)> FindDeviceAsync(NpgsqlConnection connection, string deviceHash, CancellationToken cancel)
    {
        await using var find = Command(connection, "SELECT id, state FROM accounts WHERE device_hash = $1 FOR UPDATE;", deviceHash);
        await using var reader = await find.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        return await reader.ReadAsync(cancel).ConfigureAwait(false) ? (reader.GetInt64(0), Deserialize(reader.GetString(1))) : (0, null);
    }

    private const string WriteStateSql = "UPDATE accounts SET state = $1, tickets = $2 WHERE id = $3;";


    private static async Task WriteStateAsync(NpgsqlConnection connection, long id, AccountState state, CancellationToken cancel) =>
        await ExecuteAsync(connection, WriteStateSql, cancel, StateJson(state), state.Tickets, id).ConfigureAwait(false);

    internal static string StateJson(AccountState state) => JsonSerializer.Serialize(state, AccountStateJson.Default.AccountState);

    internal static AccountState Deserialize(string text) =>
        JsonSerializer.Deserialize(text, AccountStateJson.Default.AccountState) ?? throw new InvalidDataException("empty account state");

    /// <summary>A statement with positional parameters $1, $2 … in the order of the values.</summary>
    internal static NpgsqlCommand Command(NpgsqlConnection connection, string sql, params object[] values)
    {
        var command = new NpgsqlCommand(sql, connection);
        AddValues(command.Parameters, values);
        return command;
    }

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        AddValues(command.Parameters, values);
        return command;
    }

    private static void AddValues(NpgsqlParameterCollection parameters, object[] values)
    {
        foreach (var value in values)
        {
            parameters.Add(new NpgsqlParameter { Value = value });
        }
    }

    private static async Task<object?> ScalarAsync(NpgsqlConnection connection, string sql, CancellationToken cancel, params object[] values)
    {
        await using var command = Command(connection, sql, values);
        var value = await command.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql, CancellationToken cancel, params object[] values)
    {
        await using var command = Command(connection, sql, values);
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Ledger and record rows wait for the commit; a WeChat claim and a withdrawal are written at once, inside the
    /// account's transaction, after <paramref name="beforeWriting"/> (which lets the change be undone alone).
    /// </summary>
    internal readonly record struct LedgerRow(long AccountId, long At, int Kind, int Tickets, double Progress, int SkuId);

    internal sealed partial class Transaction(NpgsqlConnection connection, long accountId, Action beforeWriting) : IAccountTransaction
    {
        public List<NpgsqlBatchCommand> Writes { get; } = [];

        /// <summary>Ledger rows of the change, written with those of its whole group in one statement.</summary>
        public List<LedgerRow> Ledger { get; } = [];

        public void AddLedger(LedgerKind kind, long at, int tickets, double progress, int skuId) =>
            Ledger.Add(new LedgerRow(accountId, at, (int)kind, tickets, progress, skuId));

        public bool ClaimOpenId(string openIdHash)
        {
            // A racing claim of the same identity by another account waits here for that transaction, then sees its owner.
            beforeWriting();
            using (var insert = PostgresGameStore.Command(connection,
                "INSERT INTO wechat_bindings (openid_hash, account_id) VALUES ($1, $2) ON CONFLICT (openid_hash) DO NOTHING;", openIdHash, accountId))
            {
                insert.ExecuteNonQuery();
            }
            using var owner = PostgresGameStore.Command(connection, "SELECT account_id FROM wechat_bindings WHERE openid_hash = $1;", openIdHash);
            return owner.ExecuteScalar() is long id && id == accountId;
        }

        public void AddRewardRecord(int day, long at, string nickName, string avatar) =>
            Writes.Add(Command("INSERT INTO reward_records (day, at, nick_name, avatar) VALUES ($1, $2, $3, $4);", day, at, nickName, avatar));
    }
}
