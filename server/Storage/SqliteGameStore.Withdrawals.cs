/*
 * Moves withdrawals from request to payment or refusal, and reads them and the ledger back. A
 * withdrawal is queued inside an account change by the nested Transaction, starting as Pending or,
 * within a budget, as Approved; from there it can go to Paid, or to Refused from either state.
 * Decisions run on the single writer, which checks the current state and updates it in one change,
 * and the second value each callback returns says whether to commit. A refusal also touches the
 * account's state, which is taken out of the hot cache, written, then cached again. Lists and
 * single reads use separate reader connections and see only committed rows.
 */
using Microsoft.Data.Sqlite;

namespace Tarn.GameServer.Storage;

/// <summary>Withdrawals, their decisions, account standing and ledger reads.</summary>
public sealed partial class SqliteGameStore
{
    /// <summary>
    /// ReadWithdrawal takes these columns by position, 0 for id up to 13 for payee, so a column
    /// added, removed or moved here needs the same change there.
    /// </summary>
    private const string WithdrawalColumns =
        "id, account_id, kind, sku_id, amount_fen, held_tickets, state, created_at, decided_at, decided_by, note, paid_at, payout_reference, payee";

    /// <summary>The withdrawal tables, created where missing; a database without them keeps all it has.</summary>
    private void CreateMoneySchema() => Execute(_connection, """
        CREATE TABLE IF NOT EXISTS withdrawals (
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            kind INTEGER NOT NULL,
            sku_id INTEGER NOT NULL,
            amount_fen INTEGER NOT NULL,
            held_tickets INTEGER NOT NULL,
            state INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            decided_at INTEGER NOT NULL DEFAULT 0,
            decided_by TEXT NOT NULL DEFAULT '',
            note TEXT NOT NULL DEFAULT '',
            paid_at INTEGER NOT NULL DEFAULT 0,
            payout_reference TEXT NOT NULL DEFAULT '',
            payee TEXT NOT NULL DEFAULT '');
        CREATE INDEX IF NOT EXISTS withdrawals_state ON withdrawals(state, id);
        CREATE INDEX IF NOT EXISTS withdrawals_account ON withdrawals(account_id, id);
        CREATE INDEX IF NOT EXISTS withdrawals_auto ON withdrawals(decided_by, created_at);
        """);

    /// <summary>
    /// Pages by id rather than by offset: passing the last id received as AfterId continues after
    /// it, and rows added meanwhile cannot shift the page.
    /// </summary>
    public Task<IReadOnlyList<Withdrawal>> ListWithdrawalsAsync(WithdrawalQuery query, CancellationToken cancel)
    {
        using var connection = OpenReader();
        // A filter left null is bound as DBNull, which makes its IS NULL test true and so switches
        // the condition off. The limit is forced into 1 to 1000, so 0 still returns one row; a
        // negative LIMIT would mean no limit to SQLite.
        using var select = Command(connection,
            $"SELECT {WithdrawalColumns} FROM withdrawals WHERE id > $after AND ($state IS NULL OR state = $state) "
            + "AND ($account IS NULL OR account_id = $account) ORDER BY id LIMIT $limit;",
            ("$after", query.AfterId), ("$state", query.State is { } state ? (int)state : DBNull.Value),
            ("$account", query.AccountId is { } account ? account : DBNull.Value), ("$limit", Math.Clamp(query.Limit, 1, 1000)));
        using var reader = select.ExecuteReader();
        var list = new List<Withdrawal>();
        while (reader.Read())
        {
            list.Add(ReadWithdrawal(reader));
        }
        return Task.FromResult<IReadOnlyList<Withdrawal>>(list);
    }

    public Task<Withdrawal?> ReadWithdrawalAsync(long withdrawalId, CancellationToken cancel)
    {
        using var connection = OpenReader();
        using var select = Command(connection, $"SELECT {WithdrawalColumns} FROM withdrawals WHERE id = $id;", ("$id", withdrawalId));
        using var reader = select.ExecuteReader();
        return Task.FromResult(reader.Read() ? ReadWithdrawal(reader) : null);
    }

    /// <summary>
    /// The values are bound by position, so their order must follow $1 to $4 in the SQL. Only a
    /// Pending withdrawal passes; approving twice gives WrongState and keeps the first decision.
    /// </summary>
    public Task<DecisionOutcome> ApproveWithdrawalAsync(long withdrawalId, string decidedBy, long now, CancellationToken cancel) =>
        MoveWithdrawalAsync(withdrawalId, WithdrawalState.Pending, "UPDATE withdrawals SET state = $1, decided_at = $2, decided_by = $3 WHERE id = $4;",
            [(int)WithdrawalState.Approved, now, decidedBy, withdrawalId], cancel);

    /// <summary>
    /// Requires Approved, so a Pending withdrawal cannot skip its decision and a Paid one cannot
    /// have its reference overwritten. The decision columns stay as they were.
    /// </summary>
    public Task<DecisionOutcome> MarkWithdrawalPaidAsync(long withdrawalId, string payoutReference, long now, CancellationToken cancel) =>
        MoveWithdrawalAsync(withdrawalId, WithdrawalState.Approved, "UPDATE withdrawals SET state = $1, paid_at = $2, payout_reference = $3 WHERE id = $4;",
            [(int)WithdrawalState.Paid, now, payoutReference, withdrawalId], cancel);

    /// <summary>
    /// The refund, the account row, the withdrawal row and the ledger entry commit as one change,
    /// so held tickets never return without their record.
    /// </summary>
    public Task<DecisionOutcome> RefuseWithdrawalAsync(long withdrawalId, string decidedBy, string note, long now, CancellationToken cancel) =>
        _writer.RunAsync(session =>
        {
            var withdrawal = FindWithdrawal(session, withdrawalId);
            if (withdrawal is null)
            {
                return (DecisionOutcome.NotFound, false);
            }
            // Paid and Refused end here, so a repeated refusal cannot give the tickets back twice.
            if (withdrawal.State is not (WithdrawalState.Pending or WithdrawalState.Approved))
            {
                return (DecisionOutcome.WrongState, false);
            }
            // Taken only after the checks, because TakeState removes the cache entry and an early
            // return would drop it for nothing.
            var state = TakeState(session, withdrawal.AccountId);
            WithdrawalRefund.GiveBack(state, withdrawal);
            WriteState(session, withdrawal.AccountId, state);
            session.Execute("UPDATE withdrawals SET state = $1, decided_at = $2, decided_by = $3, note = $4 WHERE id = $5;",
                (int)WithdrawalState.Refused, now, decidedBy, note, withdrawalId);
            session.Execute("INSERT INTO ledger (account_id, at, kind, tickets, progress, sku_id) VALUES ($1, $2, $3, $4, $5, $6);",
                withdrawal.AccountId, now, (int)LedgerKind.WithdrawalRefund, withdrawal.HeldTickets, 0.0, withdrawal.SkuId);
            // Cached only once all the writes have run: if one throws, the half-finished state is
            // not in the cache and the next change reads the row again.
            _hot.Add(withdrawal.AccountId, state);
            return (DecisionOutcome.Done, true);
        }, cancel);

    /// <summary>
    /// The flag lives in the account's JSON state, where LoginAsync reads it and issues no new
    /// token while it is set.
    /// </summary>
    public Task<bool> SetAccountStandingAsync(long accountId, AccountStanding standing, CancellationToken cancel) =>
        _writer.RunAsync(session =>
        {
            // TakeState throws for an unknown account, so this lookup turns that case into a plain
            // false.
            if (session.Scalar("SELECT 1 FROM accounts WHERE id = $1;", accountId) is null)
            {
                return (false, false);
            }
            var state = TakeState(session, accountId);
            state.Refused = standing == AccountStanding.Refused;
            WriteState(session, accountId, state);
            _hot.Add(accountId, state);
            return (true, true);
        }, cancel);

    public Task<IReadOnlyList<LedgerEntry>> ReadLedgerAsync(long accountId, int limit, CancellationToken cancel)
    {
        using var connection = OpenReader();
        // Newest first. With no index by account, SQLite walks the ledger back from its highest id
        // until the limit is filled, so an account with few entries costs a walk through the whole
        // table.
        using var select = Command(connection,
            "SELECT id, at, kind, tickets, progress, sku_id FROM ledger WHERE account_id = $account ORDER BY id DESC LIMIT $limit;",
            ("$account", accountId), ("$limit", Math.Clamp(limit, 1, 10_000)));
        using var reader = select.ExecuteReader();
        var entries = new List<LedgerEntry>();
        while (reader.Read())
        {
            entries.Add(new LedgerEntry(reader.GetInt64(0), reader.GetInt64(1), (LedgerKind)reader.GetInt32(2), reader.GetInt32(3),
                reader.GetDouble(4), reader.GetInt32(5)));
        }
        return Task.FromResult<IReadOnlyList<LedgerEntry>>(entries);
    }

    /// <summary>A state change of a withdrawal alone, from <paramref name="from"/> only.</summary>
    private Task<DecisionOutcome> MoveWithdrawalAsync(long withdrawalId, WithdrawalState from, string sql, object?[] values, CancellationToken cancel) =>
        _writer.RunAsync(session =>
        {
            // Check and update share one writer callback, so no other change can alter the state
            // between them.
            var withdrawal = FindWithdrawal(session, withdrawalId);
            if (withdrawal is null)
            {
                return (DecisionOutcome.NotFound, false);
            }
            if (withdrawal.State != from)
            {
                return (DecisionOutcome.WrongState, false);
            }
            session.Execute(sql, values);
            return (DecisionOutcome.Done, true);
        }, cancel);

    /// <summary>On the writer: the account's state from the cache or its row; the caller writes it back and re-caches it.</summary>
    private AccountState TakeState(SqliteWriter.WriterSession session, long accountId)
    {
        // Removed rather than read, since the caller is about to modify this object; a caller that
        // fails midway leaves no altered copy behind.
        if (_hot.Remove(accountId, out var state))
        {
            return state;
        }
        var text = session.Scalar("SELECT state FROM accounts WHERE id = $1;", accountId) as string
            ?? throw new InvalidOperationException("no such account");
        return Deserialize(text);
    }

    /// <summary>
    /// Reads through the writer's session, not a reader connection, so it also sees changes not yet
    /// committed.
    /// </summary>
    private static Withdrawal? FindWithdrawal(SqliteWriter.WriterSession session, long withdrawalId)
    {
        using var reader = session.Reader($"SELECT {WithdrawalColumns} FROM withdrawals WHERE id = $1;", withdrawalId);
        return reader.Read() ? ReadWithdrawal(reader) : null;
    }

    private static Withdrawal ReadWithdrawal(SqliteDataReader reader) => new(
        reader.GetInt64(0), reader.GetInt64(1), (WithdrawalKind)reader.GetInt32(2), reader.GetInt32(3), reader.GetInt32(4), reader.GetInt32(5),
        (WithdrawalState)reader.GetInt32(6), reader.GetInt64(7), reader.GetInt64(8), reader.GetString(9), reader.GetString(10),
        reader.GetInt64(11), reader.GetString(12), reader.GetString(13));

    private sealed partial class Transaction
    {
        /// <summary>
        /// Returns the state at once, but the row is only queued: WritePending inserts it if the
        /// account change commits. Without a budget the withdrawal is always Pending.
        /// </summary>
        public WithdrawalState AddWithdrawal(NewWithdrawal withdrawal, AutoApprovalBudget? budget)
        {
            // The single writer runs changes one after another, so these sums already hold every earlier withdrawal.
            var state = budget is not null && FitsBudget(withdrawal, budget) ? WithdrawalState.Approved : WithdrawalState.Pending;
            bool automatic = state == WithdrawalState.Approved;
            // An automatic approval is stamped with the request's own time and the Automatic
            // decider, the mark FitsBudget sums by; otherwise 0 and an empty name match the column
            // defaults for undecided.
            _pending.Add(("INSERT INTO withdrawals (account_id, kind, sku_id, amount_fen, held_tickets, state, created_at, decided_at, decided_by, payee) "
                + "VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10);",
                [accountId, (int)withdrawal.Kind, withdrawal.SkuId, withdrawal.AmountFen, withdrawal.HeldTickets, (int)state, withdrawal.At,
                    automatic ? withdrawal.At : 0L, automatic ? WithdrawalDeciders.Automatic : "", withdrawal.Payee]));
            return state;
        }

        private bool FitsBudget(NewWithdrawal withdrawal, AutoApprovalBudget budget)
        {
            // Refused withdrawals drop out of the sum and so free their share of the budget.
            // COALESCE turns the NULL of an empty sum into 0, which the casts to long need.
            const string Sum = "SELECT COALESCE(SUM(amount_fen), 0) FROM withdrawals WHERE decided_by = $1 AND created_at >= $2 AND state IN ($3, $4)";
            var global = (long)session.Scalar(Sum + ";", WithdrawalDeciders.Automatic, budget.Since,
                (int)WithdrawalState.Approved, (int)WithdrawalState.Paid)!;
            var own = (long)session.Scalar(Sum + " AND account_id = $5;", WithdrawalDeciders.Automatic, budget.Since,
                (int)WithdrawalState.Approved, (int)WithdrawalState.Paid, accountId)!;
            // Both limits are inclusive and count this request: with AccountFen 1000 and 700
            // already approved, 300 fits and 301 does not, whatever is left globally.
            return own + withdrawal.AmountFen <= budget.AccountFen && global + withdrawal.AmountFen <= budget.GlobalFen;
        }
    }
}
