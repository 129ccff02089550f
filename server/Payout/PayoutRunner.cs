using Microsoft.Extensions.Logging;
using Tarn.GameServer.Storage;
using Tarn.GameServer.WeChat;

namespace Tarn.GameServer.Payout;

/// <summary>
/// Hands approved withdrawals to the payout provider and records what it answered: paid, refused (the tickets go
/// back) or not known yet (tried again on the next round). Withdrawals without a payee on record are refused.
/// </summary>
public sealed class PayoutRunner(IWithdrawalStore store, IPayoutProvider provider, PayeeSeal payees, TimeProvider clock, ILogger log)
{
    private const int BatchSize = 100;

    /// <summary>Counts the withdrawals paid and refused here.</summary>
    public Observability.ServerMetrics? Metrics { get; init; }

    /// <summary>One round over the approved withdrawals; returns how many were paid.</summary>
    public async Task<int> RunOnceAsync(CancellationToken cancel)
    {
        int paid = 0;
        long after = 0;
        while (true)
        {
            var batch = await store.ListWithdrawalsAsync(new WithdrawalQuery(WithdrawalState.Approved, AfterId: after, Limit: BatchSize), cancel)
                .ConfigureAwait(false);
            foreach (var withdrawal in batch)
            {
                if (await PayAsync(withdrawal, cancel).ConfigureAwait(false))
                {
                    paid++;
                }
            }
            if (batch.Count < BatchSize)
            {
                return paid;
            }
            after = batch[^1].Id;
        }
    }

    /// <summary>Runs a round every <paramref name="interval"/> until cancelled; a failed round is logged and the next one runs.</summary>
    public async Task RunAsync(TimeSpan interval, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(interval, clock, cancel).ConfigureAwait(false);
                await RunOnceAsync(cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.LogError("payout round failed with {Error}", e.GetType().Name);
            }
        }
    }

    private void Count(DecisionOutcome outcome, string state, Withdrawal withdrawal)
    {
        if (outcome == DecisionOutcome.Done)
        {
            Metrics?.Withdrawal(state, withdrawal.AmountFen);
        }
    }

    private async Task<bool> PayAsync(Withdrawal withdrawal, CancellationToken cancel)
    {
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        var openId = payees.Open(withdrawal.AccountId, withdrawal.Payee);
        if (openId is null)
        {
            Count(await store.RefuseWithdrawalAsync(withdrawal.Id, WithdrawalDeciders.Payout, "no WeChat payee on record", now, cancel).ConfigureAwait(false),
                "refused", withdrawal);
            log.LogWarning("withdrawal {Id} refused: no WeChat payee on record", withdrawal.Id);
            return false;
        }
        var order = new PayoutOrder(OrderNumber(withdrawal.Id), withdrawal.Id, withdrawal.AmountFen, openId, "红包提现");
        var result = await provider.PayAsync(order, cancel).ConfigureAwait(false);
        switch (result.Status)
        {
            case PayoutStatus.Paid:
                Count(await store.MarkWithdrawalPaidAsync(withdrawal.Id, result.Reference, now, cancel).ConfigureAwait(false), "paid", withdrawal);
                return true;
            case PayoutStatus.Refused:
                Count(await store.RefuseWithdrawalAsync(withdrawal.Id, WithdrawalDeciders.Payout, Short(result.Message), now, cancel).ConfigureAwait(false),
                    "refused", withdrawal);
                log.LogWarning("withdrawal {Id} refused by the payout provider", withdrawal.Id);
                return false;
            default:
                log.LogInformation("withdrawal {Id} not paid yet; tried again on the next round", withdrawal.Id);
                return false;
        }
    }

    /// <summary>The order number of a withdrawal: letters and digits only, as WeChat Pay requires, and the same on every attempt.</summary>
    public static string OrderNumber(long withdrawalId) => "tarnw" + withdrawalId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Short(string message) => message.Length > 200 ? message[..200] : message;
}
