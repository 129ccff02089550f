using Tarn.GameServer.Storage;

namespace Tarn.GameServer;

/// <summary>
/// When a withdrawal is approved without an operator: for an account in good standing (old enough, played long
/// enough, never refused for its pace), while the amounts approved automatically today stay within the account's
/// and the whole server's budgets. Everything else waits for an operator.
/// </summary>
public sealed class WithdrawalRules
{
    public int AutoApproveFenPerAccountPerDay { get; set; } = 100;
    public long AutoApproveFenPerDay { get; set; } = 50_000;
    public int MinAccountAgeHours { get; set; } = 24;
    public int MinPlayMinutes { get; set; } = 60;

    /// <summary>How often approved withdrawals are handed to the payout provider; 0 leaves it to <see cref="Payout.PayoutRunner"/> callers.</summary>
    public int PayoutIntervalSeconds { get; set; } = 30;

    public bool InGoodStanding(AccountState state, long now) =>
        !state.Refused
        && now - state.FirstLogin >= MinAccountAgeHours * 3_600L
        && state.Pace.PlaySeconds >= MinPlayMinutes * 60L
        && state.Pace.Refusals == 0;

    /// <summary>The budget a withdrawal of this account may use, or null when it must wait for an operator.</summary>
    public AutoApprovalBudget? BudgetFor(AccountState state, long now, long dayStart) =>
        InGoodStanding(state, now) ? new AutoApprovalBudget(dayStart, AutoApproveFenPerAccountPerDay, AutoApproveFenPerDay) : null;

    /// <summary>The first problem of these rules as one line, or null.</summary>
    public string? Problem() =>
        AutoApproveFenPerAccountPerDay < 0 || AutoApproveFenPerDay < 0 ? "automatic withdrawal budgets must not be negative"
        : MinAccountAgeHours < 0 || MinPlayMinutes < 0 ? "the account age and play time of good standing must not be negative"
        : PayoutIntervalSeconds < 0 ? "the payout interval must not be negative"
        : null;
}
