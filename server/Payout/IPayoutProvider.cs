namespace Tarn.GameServer.Payout;

/// <summary>Pays approved withdrawals out. Paying one order twice must pay once: the order number is the withdrawal's id.</summary>
public interface IPayoutProvider
{
    Task<PayoutResult> PayAsync(PayoutOrder order, CancellationToken cancel);
}

/// <param name="OrderNumber">Unique per withdrawal and the same on every attempt, so the provider can refuse a second payment.</param>
/// <param name="OpenId">The WeChat id to pay.</param>
public sealed record PayoutOrder(string OrderNumber, long WithdrawalId, int AmountFen, string OpenId, string Remark);

public enum PayoutStatus
{
    Paid,

    /// <summary>The provider refused the order for good (an unknown payee, a refused account): its tickets go back.</summary>
    Refused,

    /// <summary>Not known to be paid or refused (a time-out, a busy provider, an order still processing): tried again later.</summary>
    Retry,
}

/// <param name="Reference">The provider's own id of the payment, kept with the withdrawal.</param>
public sealed record PayoutResult(PayoutStatus Status, string Reference, string Message);
