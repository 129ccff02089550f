/*
 * Stores the operator console's logins, sessions, append-only audit log and refusal counts in
 * SQLite, and builds its reports from the game's own ledger and withdrawals tables. Writes are
 * handed to the shared writer as delegates, while each report or lookup opens a reader connection
 * of its own, runs synchronously and returns a completed task. A login takes three calls in order:
 * start an attempt, which counts it and hands out the password hash, then clear the count once the
 * password has matched, then create the session. Deleting an account also has to keep the token
 * and account state held in memory in step with the database.
 */
namespace Tarn.GameServer.Storage;

/// <summary>The operator console's tables and reads on SQLite; every write goes through the one writer.</summary>
public sealed partial class SqliteGameStore : IConsoleStore
{
    /// <summary>Idempotent: the console's tables are created beside the game's, and the audit log refuses changes.</summary>
    private void CreateConsoleSchema() => Execute(_connection, """
        CREATE TABLE IF NOT EXISTS console_operators (
            name TEXT PRIMARY KEY,
            password_hash TEXT NOT NULL,
            failed_logins INTEGER NOT NULL DEFAULT 0,
            locked_until INTEGER NOT NULL DEFAULT 0,
            updated_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS console_sessions (
            token_hash TEXT PRIMARY KEY,
            operator_name TEXT NOT NULL REFERENCES console_operators(name) ON DELETE CASCADE,
            csrf_token TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS console_audit (
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            operator_name TEXT NOT NULL,
            address TEXT NOT NULL,
            action TEXT NOT NULL,
            account_id INTEGER,
            detail TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS console_audit_account ON console_audit(account_id, id);
        CREATE TRIGGER IF NOT EXISTS console_audit_no_update BEFORE UPDATE ON console_audit
            BEGIN SELECT RAISE(ABORT, 'the audit log is append-only'); END;
        CREATE TRIGGER IF NOT EXISTS console_audit_no_delete BEFORE DELETE ON console_audit
            BEGIN SELECT RAISE(ABORT, 'the audit log is append-only'); END;
        CREATE TABLE IF NOT EXISTS console_refusals (
            day INTEGER NOT NULL,
            code INTEGER NOT NULL,
            count INTEGER NOT NULL,
            PRIMARY KEY (day, code));
        """);

    /// <summary>
    /// Creates the operator or replaces the password of an existing one. Replacing it also lifts a
    /// lock, zeroes the failed count and ends the operator's sessions.
    /// </summary>
    public Task SetOperatorAsync(string name, string passwordHash, long now, CancellationToken cancel) =>
        _writer.RunAsync(session =>
        {
            session.Execute("""
                INSERT INTO console_operators (name, password_hash, updated_at) VALUES ($1, $2, $3)
                ON CONFLICT (name) DO UPDATE SET password_hash = excluded.password_hash, failed_logins = 0, locked_until = 0,
                    updated_at = excluded.updated_at;
                """, name, passwordHash, now);
            // The cascade on console_sessions fires only when the operator row is deleted, and the
            // upsert keeps that row, so sessions opened under the old password must be removed
            // here.
            session.Execute("DELETE FROM console_sessions WHERE operator_name = $1;", name);
            return (true, true);
        }, cancel);

    public Task<OperatorRecord?> FindOperatorAsync(string name, CancellationToken cancel)
    {
        using var connection = OpenReader();
        using var find = Command(connection,
            "SELECT name, password_hash, failed_logins, locked_until FROM console_operators WHERE name = $n;", ("$n", name));
        using var reader = find.ExecuteReader();
        return Task.FromResult(reader.Read()
            ? new OperatorRecord(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3))
            : null);
    }

    /// <summary>
    /// Checks the lock and counts the attempt in one writer delegate, before the caller has the
    /// hash to compare. An attempt therefore counts even when its password is right, until
    /// ClearLoginAttemptsAsync resets it. With maxAttempts 5, the fifth attempt sets the lock but
    /// is itself still Allowed; the sixth is the first to get Locked.
    /// </summary>
    public Task<LoginAttempt> StartLoginAttemptAsync(string name, long now, int maxAttempts, long lockedUntil, CancellationToken cancel) =>
        _writer.RunAsync(session =>
        {
            string hash;
            // The block closes the reader before the update below runs on the same session; only
            // the hash is carried out of it.
            using (var found = session.Reader("SELECT password_hash, locked_until FROM console_operators WHERE name = $1;", name))
            {
                if (!found.Read())
                {
                    return (new LoginAttempt(LoginAttemptOutcome.UnknownOperator, ""), true);
                }
                // A lock ending exactly at now has run out. A locked attempt returns before the
                // count, so trying again neither extends the lock nor adds to the failures.
                if (found.GetInt64(1) > now)
                {
                    return (new LoginAttempt(LoginAttemptOutcome.Locked, ""), true);
                }
                hash = found.GetString(0);
            }
            session.Execute(CountAttemptSql, name, maxAttempts, lockedUntil);
            return (new LoginAttempt(LoginAttemptOutcome.Allowed, hash), true);
        }, cancel);

    /// <summary>
    /// Both CASE expressions see the row as it was before the update, so their order does not
    /// matter. With a maximum of 5, a count of 3 becomes 4 and the lock stays as it was; a count of
    /// 4 sets the lock and goes back to 0, so a full set of attempts is available once the lock has
    /// passed.
    /// </summary>
    private const string CountAttemptSql = """
        UPDATE console_operators SET
            locked_until = CASE WHEN failed_logins + 1 >= $2 THEN $3 ELSE locked_until END,
            failed_logins = CASE WHEN failed_logins + 1 >= $2 THEN 0 ELSE failed_logins + 1 END
        WHERE name = $1;
        """;

    /// <summary>
    /// Must follow a successful login. It clears the lock as well as the count, because the
    /// successful attempt may have been the one that reached the maximum and set the lock.
    /// </summary>
    public Task ClearLoginAttemptsAsync(string name, CancellationToken cancel) =>
        _writer.RunAsync(session =>
        {
            session.Execute("UPDATE console_operators SET failed_logins = 0, locked_until = 0 WHERE name = $1;", name);
            return (true, true);
        }, cancel);

    public Task CreateSessionAsync(OperatorSession created, CancellationToken cancel) =>
        _writer.RunAsync(session =>
        {
            // Expired sessions are purged whenever a new one is created, with the new session's
            // creation time as the clock. The bound matches FindSessionAsync, which already treats
            // a session expiring at that very second as gone.
            session.Execute("DELETE FROM console_sessions WHERE expires_at <= $1;", created.CreatedAt);
            session.Execute("INSERT INTO console_sessions (token_hash, operator_name, csrf_token, created_at, expires_at) VALUES ($1, $2, $3, $4, $5);",
                created.TokenHash, created.OperatorName, created.CsrfToken, created.CreatedAt, created.ExpiresAt);
            return (true, true);
        }, cancel);

    /// <summary>
    /// Returns null for an expired session even while its row is still waiting to be purged.
    /// </summary>
    public Task<OperatorSession?> FindSessionAsync(string tokenHash, long now, CancellationToken cancel)
    {
        using var connection = OpenReader();
        using var find = Command(connection,
            "SELECT token_hash, operator_name, csrf_token, created_at, expires_at FROM console_sessions WHERE token_hash = $t AND expires_at > $now;",
            ("$t", tokenHash), ("$now", now));
        using var reader = find.ExecuteReader();
        return Task.FromResult(reader.Read()
            ? new OperatorSession(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4))
            : null);
    }

    public Task DeleteSessionAsync(string tokenHash, CancellationToken cancel) =>
        _writer.RunAsync(session =>
        {
            session.Execute("DELETE FROM console_sessions WHERE token_hash = $1;", tokenHash);
            return (true, true);
        }, cancel);

    /// <summary>
    /// Rows can only be added: the table's triggers abort any update or delete. The id SQLite
    /// assigns gives the order in which ReadAuditAsync lists them.
    /// </summary>
    public Task AppendAuditAsync(AuditEntry entry, CancellationToken cancel) =>
        _writer.RunAsync(session =>
        {
            session.Execute("INSERT INTO console_audit (at, operator_name, address, action, account_id, detail) VALUES ($1, $2, $3, $4, $5, $6);",
                entry.At, entry.OperatorName, entry.Address, entry.Action, entry.AccountId, entry.Detail);
            return (true, true);
        }, cancel);

    /// <summary>
    /// Newest first by insertion id, not by the entry's own time. A null accountId reads the whole
    /// log, including entries that concern no account.
    /// </summary>
    public Task<IReadOnlyList<AuditEntry>> ReadAuditAsync(long? accountId, int limit, CancellationToken cancel)
    {
        using var connection = OpenReader();
        const string columns = "SELECT at, operator_name, address, action, account_id, detail FROM console_audit";
        // The filtered form can be served by the (account_id, id) index, which yields one
        // account's rows already in id order.
        using var select = accountId is long id
            ? Command(connection, columns + " WHERE account_id = $a ORDER BY id DESC LIMIT $n;", ("$a", id), ("$n", limit))
            : Command(connection, columns + " ORDER BY id DESC LIMIT $n;", ("$n", limit));
        var entries = new List<AuditEntry>();
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            entries.Add(new AuditEntry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetInt64(4), reader.GetString(5)));
        }
        return Task.FromResult<IReadOnlyList<AuditEntry>>(entries);
    }

    /// <summary>
    /// Adds to the stored totals, so callers must pass only what is new since their last call: 3
    /// and then 2 for the same day and code gives 5, and sending the same batch twice counts it
    /// twice.
    /// </summary>
    public Task AddRefusalsAsync(IReadOnlyCollection<RefusalCount> counts, CancellationToken cancel) =>
        _writer.RunAsync(session =>
        {
            foreach (var count in counts)
            {
                session.Execute("""
                    INSERT INTO console_refusals (day, code, count) VALUES ($1, $2, $3)
                    ON CONFLICT (day, code) DO UPDATE SET count = count + excluded.count;
                    """, count.Day, count.Code, count.Count);
            }
            return (true, true);
        }, cancel);

    /// <summary>
    /// Includes fromDay itself. A day or code without refusals has no row, so callers must fill the
    /// gaps.
    /// </summary>
    public Task<IReadOnlyList<RefusalCount>> ReadRefusalsAsync(int fromDay, CancellationToken cancel)
    {
        using var connection = OpenReader();
        using var select = Command(connection, "SELECT day, code, count FROM console_refusals WHERE day >= $d ORDER BY day, code;", ("$d", fromDay));
        var counts = new List<RefusalCount>();
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            counts.Add(new RefusalCount(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt64(2)));
        }
        return Task.FromResult<IReadOnlyList<RefusalCount>>(counts);
    }

    /// <summary>
    /// Groups ledger rows into local days, numbered from the epoch after adding dayOffset. The
    /// first figure counts accounts with a ledger row of any kind; the other two cover claims only.
    /// Days without ledger rows are left out.
    /// </summary>
    public Task<IReadOnlyList<DailyActivity>> ReadDailyActivityAsync(int fromDay, TimeSpan dayOffset, CancellationToken cancel)
    {
        long offset = (long)dayOffset.TotalSeconds;
        using var connection = OpenReader();
        // The lower bound is the local midnight of fromDay turned back into stored time. With an
        // offset of 28800 and day 20000 it is 1727971200, and (1727971200 + 28800) / 86400 gives
        // 20000 again, so the first day is complete. The cast to long matters because the product
        // overflows an int from day 24856 on.
        using var select = Command(connection, """
            SELECT (at + $o) / 86400 AS day, COUNT(DISTINCT account_id),
                   SUM(CASE WHEN kind = $claim THEN 1 ELSE 0 END), SUM(CASE WHEN kind = $claim THEN tickets ELSE 0 END)
            FROM ledger WHERE at >= $from GROUP BY day ORDER BY day;
            """, ("$o", offset), ("$claim", (int)LedgerKind.Claim), ("$from", (long)fromDay * 86400 - offset));
        var days = new List<DailyActivity>();
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            days.Add(new DailyActivity(reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3)));
        }
        return Task.FromResult<IReadOnlyList<DailyActivity>>(days);
    }

    /// <summary>
    /// A state that no withdrawal is in has no entry, rather than one with zeros.
    /// </summary>
    public Task<IReadOnlyList<WithdrawalTotal>> ReadWithdrawalTotalsAsync(CancellationToken cancel)
    {
        using var connection = OpenReader();
        using var select = Command(connection, "SELECT state, COUNT(*), COALESCE(SUM(amount_fen), 0) FROM withdrawals GROUP BY state ORDER BY state;");
        var totals = new List<WithdrawalTotal>();
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            totals.Add(new WithdrawalTotal((WithdrawalState)reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2)));
        }
        return Task.FromResult<IReadOnlyList<WithdrawalTotal>>(totals);
    }

    /// <summary>
    /// Uses the same day arithmetic as ReadDailyActivityAsync, but on the time of payment, and
    /// counts only withdrawals now in the Paid state.
    /// </summary>
    public Task<IReadOnlyList<WithdrawalDay>> ReadPaidWithdrawalDaysAsync(int fromDay, TimeSpan dayOffset, CancellationToken cancel)
    {
        long offset = (long)dayOffset.TotalSeconds;
        using var connection = OpenReader();
        using var select = Command(connection, """
            SELECT (paid_at + $o) / 86400 AS day, COUNT(*), COALESCE(SUM(amount_fen), 0) FROM withdrawals
            WHERE state = $paid AND paid_at >= $from GROUP BY day ORDER BY day;
            """, ("$o", offset), ("$paid", (int)WithdrawalState.Paid), ("$from", (long)fromDay * 86400 - offset));
        var days = new List<WithdrawalDay>();
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            days.Add(new WithdrawalDay(reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2)));
        }
        return Task.FromResult<IReadOnlyList<WithdrawalDay>>(days);
    }

    /// <summary>
    /// Lists accounts by their latest ledger row, newest first: if rows 7, 8 and 9 belong to
    /// accounts A, B and A, the result is A, B. Fewer than limit may come back, as accounts whose
    /// rows all lie outside the window are not seen.
    /// </summary>
    public Task<IReadOnlyList<long>> ReadRecentAccountsAsync(int limit, CancellationToken cancel)
    {
        using var connection = OpenReader();
        // The inner query cuts the ledger to its newest rows before grouping, so the cost stays
        // bounded however long the ledger grows.
        using var select = Command(connection, $"""
            SELECT account_id FROM (SELECT id, account_id FROM ledger ORDER BY id DESC LIMIT {RecentLedgerWindow}) AS recent
            GROUP BY account_id ORDER BY MAX(id) DESC LIMIT $n;
            """, ("$n", limit));
        var ids = new List<long>();
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            ids.Add(reader.GetInt64(0));
        }
        return Task.FromResult<IReadOnlyList<long>>(ids);
    }

    /// <summary>
    /// Only the existence of a row matters: Scalar gives null when the account has no withdrawal in
    /// either of the two states.
    /// </summary>
    private const string OpenWithdrawalSql = "SELECT 1 FROM withdrawals WHERE account_id = $1 AND state IN ($2, $3) LIMIT 1;";

    /// <summary>How many of the newest ledger rows the list of recent accounts looks at.</summary>
    private const int RecentLedgerWindow = 5000;

    /// <summary>
    /// Removes an account and the rows tied to it, unless a withdrawal is still pending or
    /// approved. The checks and the deletes share one writer delegate, and the in-memory token is
    /// forgotten only after that has finished.
    /// </summary>
    public async Task<AccountDeletion> DeleteAccountAsync(long accountId, CancellationToken cancel)
    {
        string? token = null;
        // Raised before the delete is queued and again after it completes, so code that compares
        // the generation around a token read can notice a delete that overlapped it.
        Interlocked.Increment(ref _tokenGeneration);
        var deleted = await _writer.RunAsync(session =>
        {
            string? nickName = null, avatar = null;
            using (var found = session.Reader("SELECT state, token_hash FROM accounts WHERE id = $1;", accountId))
            {
                if (!found.Read())
                {
                    return (AccountDeletion.NotFound, true);
                }
                // The nickname and avatar live inside the serialized state, so they must be read
                // before the account row is deleted; the reward records below are found by them.
                var state = Deserialize(found.GetString(0));
                (nickName, avatar) = (state.NickName, state.Avatar);
                token = found.IsDBNull(1) ? null : found.GetString(1);
            }
            if (session.Scalar(OpenWithdrawalSql, accountId, (int)WithdrawalState.Pending, (int)WithdrawalState.Approved) is not null)
            {
                return (AccountDeletion.WithdrawalsOpen, true);
            }
            // Both refusals return above this point, before anything has been written.
            session.Savepoint();
            session.Execute("DELETE FROM withdrawals WHERE account_id = $1;", accountId);
            session.Execute("DELETE FROM ledger WHERE account_id = $1;", accountId);
            session.Execute("DELETE FROM wechat_bindings WHERE account_id = $1;", accountId);
            // Reward records are matched by the nickname and avatar pair, not by account id, so
            // the delete is skipped unless both are filled in.
            if (nickName.Length > 0 && avatar.Length > 0)
            {
                session.Execute("DELETE FROM reward_records WHERE nick_name = $1 AND avatar = $2;", nickName, avatar);
            }
            session.Execute("DELETE FROM accounts WHERE id = $1;", accountId);
            // Dropped within the delegate, together with the row, rather than after the await
            // where other queued work could already have run.
            _hot.Remove(accountId, out _);
            return (AccountDeletion.Deleted, true);
        }, cancel).ConfigureAwait(false);
        Interlocked.Increment(ref _tokenGeneration);
        // The token was captured by the delegate, since its result carries only the outcome. It is
        // still null when the account was not found or had no token.
        ForgetToken(token);
        return deleted;
    }
}
