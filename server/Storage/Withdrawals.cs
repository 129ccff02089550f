namespace Tarn.GameServer.Storage;

/// <summary>
/// A withdrawal waits: it is accepted as <see cref="Pending"/> with its tickets held, approved (automatically within
/// the budgets or by an operator), then paid; a refused one gives its tickets back.
/// </summary>
public enum WithdrawalState
{
    Pending = 0,
    Approved = 1,
    Paid = 2,
    Refused = 3,
}

public enum WithdrawalKind
{
    /// <summary>A filled progress red packet; holds no tickets, the stage itself is held.</summary>
    Stage = 0,
    Tickets = 1,
    DailyReward = 2,
}

/// <summary>Whether an operator lets an account claim and withdraw.</summary>
public enum AccountStanding
{
    Good = 0,
    Refused = 1,
}

/// <summary>Who decided a withdrawal when no operator did.</summary>
public static class WithdrawalDeciders
{
    public const string Automatic = "auto";
    public const string Payout = "payout";
}

/// <param name="AmountFen">The cash amount in fen (1/100 yuan).</param>
/// <param name="Payee">The sealed WeChat identity to pay, or empty when the account has none on record.</param>
public sealed record Withdrawal(
    long Id,
    long AccountId,
    WithdrawalKind Kind,
    int SkuId,
    int AmountFen,
    int HeldTickets,
    WithdrawalState State,
    long CreatedAt,
    long DecidedAt,
    string DecidedBy,
    string Note,
    long PaidAt,
    string PayoutReference,
    string Payee);

/// <summary>A withdrawal about to be written with the account change that holds its tickets.</summary>
public sealed record NewWithdrawal(WithdrawalKind Kind, int SkuId, int AmountFen, int HeldTickets, long At, string Payee);

/// <summary>
/// Automatic approval limits: the amounts approved automatically since <paramref name="Since"/> (Unix seconds), for
/// the account and for all accounts together, may not pass these sums with the new withdrawal.
/// </summary>
public sealed record AutoApprovalBudget(long Since, long AccountFen, long GlobalFen);

/// <summary>Filters of a withdrawal listing; withdrawals come oldest first, after <see cref="AfterId"/>.</summary>
public sealed record WithdrawalQuery(WithdrawalState? State = null, long? AccountId = null, long AfterId = 0, int Limit = 100);

public enum DecisionOutcome
{
    Done,
    NotFound,

    /// <summary>The withdrawal is no longer in a state this decision applies to (decided before, or paid).</summary>
    WrongState,
}

public sealed record LedgerEntry(long Id, long At, LedgerKind Kind, int Tickets, double Progress, int SkuId);

/// <summary>What an operator and the payout need of the store: the withdrawals, their decisions and the ledger.</summary>
public interface IWithdrawalStore
{
    Task<IReadOnlyList<Withdrawal>> ListWithdrawalsAsync(WithdrawalQuery query, CancellationToken cancel);

    Task<Withdrawal?> ReadWithdrawalAsync(long withdrawalId, CancellationToken cancel);

    /// <summary>Pending → approved.</summary>
    Task<DecisionOutcome> ApproveWithdrawalAsync(long withdrawalId, string decidedBy, long now, CancellationToken cancel);

    /// <summary>Pending or approved → refused; the held tickets (or the held stage) go back to the account, in the same commit.</summary>
    Task<DecisionOutcome> RefuseWithdrawalAsync(long withdrawalId, string decidedBy, string note, long now, CancellationToken cancel);

    /// <summary>Approved → paid, with the payout's own reference.</summary>
    Task<DecisionOutcome> MarkWithdrawalPaidAsync(long withdrawalId, string payoutReference, long now, CancellationToken cancel);

    /// <summary>False when there is no such account.</summary>
    Task<bool> SetAccountStandingAsync(long accountId, AccountStanding standing, CancellationToken cancel);

    /// <summary>The account's newest ledger entries first.</summary>
    Task<IReadOnlyList<LedgerEntry>> ReadLedgerAsync(long accountId, int limit, CancellationToken cancel);
}
