namespace Tarn.GameServer.Storage;

/// <summary>
/// The server's state. Every change of an account is atomic: it commits all of it or none of it,
/// and changes of one store are serialised, so a state change never races another.
/// </summary>
public interface IGameStore : IWithdrawalStore, IDisposable
{
    /// <summary>Finds or creates the account of a hashed device id and gives it a new token hash, unless it is refused.</summary>
    Task<LoginOutcome> LoginAsync(string deviceHash, string tokenHash, Func<long, AccountState> create, CancellationToken cancel);

    Task<long?> FindAccountByTokenAsync(string tokenHash, CancellationToken cancel);

    /// <summary>Loads the account, applies <paramref name="change"/> and stores the result only when it asks to commit.</summary>
    Task<T> ChangeAccountAsync<T>(long accountId, Func<AccountState, IAccountTransaction, AccountChange<T>> change, CancellationToken cancel);

    Task<AccountState?> ReadAccountAsync(long accountId, CancellationToken cancel);

    /// <summary>One page (1-based) of the public reward records of a day, or of all days before it.</summary>
    Task<RewardRecordPage> ReadRewardRecordsAsync(int day, bool earlierDays, int page, int pageSize, CancellationToken cancel);

    Task<StoreTotals> ReadTotalsAsync(CancellationToken cancel);

    /// <summary>
    /// The record of accepted envelopes that every server instance on this store shares, asked after the instance's own
    /// record has let an envelope pass; null when the store serves one instance only.
    /// </summary>
    IReplayRecord? SharedReplays { get; }
}

public interface IReplayRecord
{
    /// <summary>Records an envelope's key until <paramref name="expiresAt"/> (Unix seconds); false when it was recorded before.</summary>
    Task<bool> TryRecordAsync(UInt128 key, long expiresAt, long now, CancellationToken cancel);
}

/// <summary>What a change may do beside changing the account's own state; all of it commits with the state.</summary>
public interface IAccountTransaction
{
    void AddLedger(LedgerKind kind, long at, int tickets, double progress, int skuId);

    /// <summary>Binds a WeChat identity to this account; false when it is bound to another account.</summary>
    bool ClaimOpenId(string openIdHash);

    void AddRewardRecord(int day, long at, string nickName, string avatar);

    /// <summary>
    /// Writes a withdrawal with this change; with a budget, it is approved at once when the automatic approvals
    /// within the budget leave room for it (decided inside this transaction), else it waits as pending.
    /// </summary>
    WithdrawalState AddWithdrawal(NewWithdrawal withdrawal, AutoApprovalBudget? budget);
}

public enum LedgerKind
{
    Claim,
    PiggyBank,
    Activity,
    WithdrawStage,
    WithdrawTickets,
    WithdrawDailyReward,

    /// <summary>A refused withdrawal giving its held tickets (or stage) back.</summary>
    WithdrawalRefund,
}

public readonly record struct AccountChange<T>(T Result, bool Commit);

public sealed record LoginOutcome(long AccountId, bool Refused);

public sealed record RewardRecord(string NickName, string Avatar, long At);

public sealed record RewardRecordPage(int TotalPages, IReadOnlyList<RewardRecord> Items);

/// <summary>Sums over the whole store: the ticket balances of all accounts and the ledger's claimed tickets.</summary>
public sealed record StoreTotals(long Accounts, long TicketBalance, long ClaimedTickets, long LedgerEntries);
