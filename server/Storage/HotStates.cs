namespace Tarn.GameServer.Storage;

/// <summary>
/// The writer's cache of account states, in two generations of half the capacity each: new and used entries go into
/// the young one; when it is full, the old generation is dropped and the young one becomes old. An entry used within
/// the last half-capacity of writes is always kept, so the cache never empties all at once. Not thread-safe: the
/// writer thread alone uses it.
/// </summary>
internal sealed class HotStates(int capacity)
{
    private readonly int _generationSize = Math.Max(1, capacity / 2);
    private Dictionary<long, AccountState> _young = [];
    private Dictionary<long, AccountState> _old = [];

    public int Count => _young.Count + _old.Count;

    /// <summary>Takes the state out of the cache; a change puts it back with <see cref="Add"/> only once it is stored.</summary>
    public bool Remove(long accountId, out AccountState state) =>
        _young.Remove(accountId, out state!) || _old.Remove(accountId, out state!);

    public void Add(long accountId, AccountState state)
    {
        _old.Remove(accountId);
        if (_young.Count >= _generationSize && !_young.ContainsKey(accountId))
        {
            (_old, _young) = (_young, _old);
            _young.Clear();
        }
        _young[accountId] = state;
    }

    public void Clear()
    {
        _young.Clear();
        _old.Clear();
    }
}
