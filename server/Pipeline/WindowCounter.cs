using System.Collections.Concurrent;

namespace Tarn.GameServer.Pipeline;

/// <summary>Counts events per key in fixed one-minute windows; used to slow down login storms.</summary>
internal sealed class WindowCounter(int limitPerMinute)
{
    private readonly ConcurrentDictionary<string, (long Window, int Count)> _counts = new();
    private long _sweptWindow;

    public bool TryCount(string key, long now)
    {
        long window = now / 60;
        long swept = Interlocked.Read(ref _sweptWindow);
        if (window > swept && Interlocked.CompareExchange(ref _sweptWindow, window, swept) == swept)
        {
            // Once per window, drop the keys of earlier windows so the table stays as small as one minute's traffic.
            foreach (var entry in _counts)
            {
                if (entry.Value.Window < window)
                {
                    _counts.TryRemove(entry.Key, out _);
                }
            }
        }
        var updated = _counts.AddOrUpdate(key, _ => (window, 1), (_, old) => old.Window == window ? (window, old.Count + 1) : (window, 1));
        return updated.Count <= limitPerMinute;
    }
}
