namespace Tarn.GameServer.Storage;

/// <summary>
/// What the operator console keeps beside the game's state: operators, their sessions, the append-only audit log and
/// the per-day refusal counts; and the reads and the one deletion it makes of the game's own tables.
/// </summary>
public interface IConsoleStore
{
    /// <summary>Creates the operator or replaces its password hash; a new password also clears a lockout and ends the operator's sessions.</summary>
    Task SetOperatorAsync(string name, string passwordHash, long now, CancellationToken cancel);

    Task<OperatorRecord?> FindOperatorAsync(string name, CancellationToken cancel);

    /// <summary>
    /// Counts a login attempt before its password is checked, so parallel guesses count too: the attempt that reaches
    /// <paramref name="maxAttempts"/> without a success locks the operator until <paramref name="lockedUntil"/>.
    /// A locked or unknown operator is not counted.
    /// </summary>
    Task<LoginAttempt> StartLoginAttemptAsync(string name, long now, int maxAttempts, long lockedUntil, CancellationToken cancel);

    /// <summary>A successful login: the attempts and any lockout they caused are forgotten.</summary>
    Task ClearLoginAttemptsAsync(string name, CancellationToken cancel);

    Task CreateSessionAsync(OperatorSession session, CancellationToken cancel);

    /// <summary>The session of a token hash while it has not expired.</summary>
    Task<OperatorSession?> FindSessionAsync(string tokenHash, long now, CancellationToken cancel);

    Task DeleteSessionAsync(string tokenHash, CancellationToken cancel);

    Task AppendAuditAsync(AuditEntry entry, CancellationToken cancel);

    /// <summary>The newest entries first, optionally only those about one account.</summary>
    Task<IReadOnlyList<AuditEntry>> ReadAuditAsync(long? accountId, int limit, CancellationToken cancel);

    /// <summary>Adds counts of refused requests to their day and code.</summary>
    Task AddRefusalsAsync(IReadOnlyCollection<RefusalCount> counts, CancellationToken cancel);

    Task<IReadOnlyList<RefusalCount>> ReadRefusalsAsync(int fromDay, CancellationToken cancel);

    /// <summary>Per day from <paramref name="fromDay"/> on: accounts with a ledger entry, claims and the tickets they paid.</summary>
    Task<IReadOnlyList<DailyActivity>> ReadDailyActivityAsync(int fromDay, TimeSpan dayOffset, CancellationToken cancel);

    /// <summary>Count and sum of the withdrawals in each state.</summary>
    Task<IReadOnlyList<WithdrawalTotal>> ReadWithdrawalTotalsAsync(CancellationToken cancel);

    /// <summary>Per day from <paramref name="fromDay"/> on: the withdrawals paid that day.</summary>
    Task<IReadOnlyList<WithdrawalDay>> ReadPaidWithdrawalDaysAsync(int fromDay, TimeSpan dayOffset, CancellationToken cancel);

    /// <summary>The accounts with the newest ledger entries, newest first.</summary>
    Task<IReadOnlyList<long>> ReadRecentAccountsAsync(int limit, CancellationToken cancel);

    /// <summary>
    /// Removes an account and everything kept about its player: ledger, withdrawals, WeChat binding, token and the
    /// public reward records under its nick name and avatar. Refused while a withdrawal of it is pending or approved.
    /// </summary>
    Task<AccountDeletion> DeleteAccountAsync(long accountId, CancellationToken cancel);
}

public sealed record OperatorRecord(string Name, string PasswordHash, int FailedLogins, long LockedUntil);

public enum LoginAttemptOutcome
{
    UnknownOperator,
    Locked,
    Allowed,
}

/// <summary>The outcome of starting a login attempt; an allowed one carries the stored password hash to check.</summary>
public sealed record LoginAttempt(LoginAttemptOutcome Outcome, string PasswordHash);

public sealed record OperatorSession(string TokenHash, string OperatorName, string CsrfToken, long CreatedAt, long ExpiresAt);

public sealed record AuditEntry(long At, string OperatorName, string Address, string Action, long? AccountId, string Detail);

public enum AccountDeletion
{
    Deleted,
    NotFound,

    /// <summary>A withdrawal of the account is still pending or approved; it must be decided or paid first.</summary>
    WithdrawalsOpen,
}

public sealed record WithdrawalTotal(WithdrawalState State, long Count, long AmountFen);

public sealed record WithdrawalDay(int Day, long Count, long AmountFen);

public sealed record RefusalCount(int Day, int Code, long Count);

public sealed record DailyActivity(int Day, long Players, long Claims, long TicketsIssued);
