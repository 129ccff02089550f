using System.Diagnostics;
using Tarn.GameServer.Observability;
using Tarn.GameServer.Pipeline;
using Tarn.GameServer.Storage;
using Tarn.GameServer.WeChat;
using Tarn.Protocol;

namespace Tarn.GameServer.Api;

/// <summary>The parts every endpoint group shares.</summary>
internal sealed class ServerContext(IGameStore store, GameRules rules, ServerKeys keys, IWeChatAuthExchange weChat, RequestLimits limits)
{
    public IGameStore Store { get; } = store;
    public GameRules Rules { get; } = rules;
    public ServerKeys Keys { get; } = keys;
    public IWeChatAuthExchange WeChat { get; } = weChat;
    public WindowCounter LoginsPerDevice { get; } = new(limits.LoginsPerDevicePerMinute);
    public PaceLimits Pace { get; init; } = new();
    public WithdrawalRules Withdrawals { get; init; } = new();
    public PayeeSeal Payees { get; } = new(keys.ServerSecret);
    public ServerMetrics? Metrics { get; init; }

    /// <summary>Runs a change of the caller's account after the turn of the day; only a successful result is stored.</summary>
    public Task<ApiResult> ChangeAsync(ApiCall call, Func<AccountState, IAccountTransaction, ApiResult> change) =>
        ChangeAsync(call, change, _ => false);

    /// <summary>
    /// Writes the withdrawal that holds what <paramref name="state"/> just gave up; it is approved at once only for an
    /// account in good standing within the automatic budgets, and otherwise waits for an operator.
    /// </summary>
    public void HoldWithdrawal(AccountState state, IAccountTransaction transaction, ApiCall call, WithdrawalKind kind, int sku, string amountText, int heldTickets)
    {
        var budget = Withdrawals.BudgetFor(state, call.Now, Rules.DayStart(call.Today));
        call.HeldWithdrawalFen = Catalogue.AmountFen(amountText);
        transaction.AddWithdrawal(new NewWithdrawal(kind, sku, call.HeldWithdrawalFen, heldTickets, call.Now, state.PayeeSealed), budget);
    }

    /// <summary>The same, also storing a refusal that <paramref name="keepRefusal"/> marks (one that counts against the account).</summary>
    public async Task<ApiResult> ChangeAsync(ApiCall call, Func<AccountState, IAccountTransaction, ApiResult> change, Func<ApiResult, bool> keepRefusal)
    {
        long started = Stopwatch.GetTimestamp();
        var result = await Store.ChangeAccountAsync(call.Account, (state, transaction) =>
        {
            state.TurnDay(call.Today);
            var result = change(state, transaction);
            return new AccountChange<ApiResult>(result, result.Code == ServerCodes.Ok || keepRefusal(result));
        }, call.Cancel).ConfigureAwait(false);
        Metrics?.Database("change", started);
        if (result.Code == ServerCodes.Ok && call.HeldWithdrawalFen > 0)
        {
            Metrics?.Withdrawal("requested", call.HeldWithdrawalFen);
        }
        return result;
    }
}
