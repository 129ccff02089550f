using System.Collections.Concurrent;

namespace Tarn.GameServer.Pipeline;

/// <summary>Counts events per key in fixed one-minute windows; used to slow down login storms.</summary>
internal sealed class WindowCounter(int limitPerMinute)
{
    private readonly ConcurrentDictionary<string, (long Window, int Count)> _counts = new();

    public bool TryCount(string key, long now)
    {
        long window = now / 60;
        if (_counts.Count > 100_000)
        {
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
