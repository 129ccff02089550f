using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Admin;

/// <summary>
/// Counts the API's refusals per day and code in memory and adds them to the store now and then, so a flood of bad
/// requests costs no write each. The dashboard flushes before it reads; stopping the server flushes the rest.
/// </summary>
internal sealed class RefusalCounter(IConsoleStore store, GameRules rules, TimeProvider clock, ILogger log)
{
    private readonly ConcurrentDictionary<(int Day, int Code), long> _counts = new();
    private readonly SemaphoreSlim _flushing = new(1, 1);

    public void Count(int code)
    {
        var key = (rules.DayIndex(clock.GetUtcNow()), code);
        _counts.AddOrUpdate(key, 1, (_, count) => count + 1);
    }

    /// <summary>Stores what has been counted; counts are taken out only once stored, so a failed write keeps them for the next flush.</summary>
    public async Task FlushAsync(CancellationToken cancel)
    {
        await _flushing.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var counts = _counts.Where(entry => entry.Value > 0)
                .Select(entry => new RefusalCount(entry.Key.Day, entry.Key.Code, entry.Value)).ToList();
            if (counts.Count == 0)
            {
                return;
            }
            try
            {
                await store.AddRefusalsAsync(counts, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("refusal counts not stored, kept for the next flush: {Error}", e.GetType().Name);
                return;
            }
            foreach (var count in counts)
            {
                var key = (count.Day, count.Code);
                _counts.AddOrUpdate(key, 0, (_, current) => current - count.Count);
                _counts.TryRemove(new KeyValuePair<(int Day, int Code), long>(key, 0));
            }
        }
        finally
        {
            _flushing.Release();
        }
    }
}
