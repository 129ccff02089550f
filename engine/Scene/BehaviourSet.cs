namespace Engine;

/// <summary>
/// The enabled components of the running game: runs pending starts, then updates, once per frame.
/// Additions and removals during a frame take effect safely: the update walk works on a snapshot.
/// </summary>
public sealed class BehaviourSet
{
    private readonly List<Component> _active = new();
    private List<Component?> _pendingStart = new();
    private List<Component?> _starting = new();
    private Component[] _snapshot = new Component[64];

    public int Count => _active.Count;

    internal void Add(Component c, bool needsStart)
    {
        if (needsStart) _pendingStart.Add(c);
        if (c.WantsUpdate) _active.Add(c);
    }

    internal void Remove(Component c)
    {
        _active.Remove(c);
        _pendingStart.Remove(c);
        var starting = _starting.IndexOf(c);
        if (starting >= 0) _starting[starting] = null;
    }

    /// <summary>Starts components enabled since the last frame, then updates every enabled one.</summary>
    internal void Tick()
    {
        // Batch by batch, so a big scene load is not quadratic; components enabled by a start join the next batch.
        while (_pendingStart.Count > 0)
        {
            (_starting, _pendingStart) = (_pendingStart, _starting);
            for (var i = 0; i < _starting.Count; i++)
            {
                var c = _starting[i];
                if (c == null) continue;
                _starting[i] = null;
                if (c.IsActiveAndEnabled) c.RunStart();
            }
            _starting.Clear();
        }

        var n = _active.Count;
        if (_snapshot.Length < n) _snapshot = new Component[Math.Max(n, _snapshot.Length * 2)];
        _active.CopyTo(_snapshot);
        for (var i = 0; i < n; i++)
        {
            var c = _snapshot[i];
            if (c.IsActiveAndEnabled && c.HasStarted) c.RunUpdate();
        }
        Array.Clear(_snapshot, 0, n);
    }
}
