using System.Collections.Concurrent;

namespace Tarn.GameServer.Payout;

/// <summary>Pays nothing: records each order once (by its number) and reports it paid, for development and tests.</summary>
public sealed class DevelopmentPayoutProvider : IPayoutProvider
{
    private readonly ConcurrentDictionary<string, PayoutOrder> _paid = new(StringComparer.Ordinal);

    public IReadOnlyCollection<PayoutOrder> Paid => _paid.Values.ToList();

    public Task<PayoutResult> PayAsync(PayoutOrder order, CancellationToken cancel)
    {
        _paid.TryAdd(order.OrderNumber, order);
        return Task.FromResult(new PayoutResult(PayoutStatus.Paid, "dev-" + order.OrderNumber, ""));
    }
}
