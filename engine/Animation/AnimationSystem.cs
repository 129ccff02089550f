namespace Engine;

/// <summary>Something advanced once per frame by the <see cref="AnimationSystem"/> (clip players, animators, skeletons, particles).</summary>
internal interface IAnimated
{
    /// <summary>Position in the system's list; -1 while not registered. Owned by the system.</summary>
    int AnimationSlot { get; set; }

    void Advance(FrameClock clock);
}

/// <summary>
/// Advances every playing clip player, animator, skeleton and particle emitter in the Update phase. Items join and
/// leave freely during the walk: a leaving item's slot is emptied and the list is packed afterwards; a joining item
/// is first advanced next frame. A failing item is logged and dropped until it registers again.
/// </summary>
public sealed class AnimationSystem : IRuntimeService, IFrameWorkItem
{
    private readonly List<IAnimated?> _items = new();
    private FrameClock _clock = new();
    private bool _holes;

    public int Count { get; private set; }

    public void Attach(Runtime runtime)
    {
        _clock = runtime.Clock;
        runtime.Loop.Register(FramePhase.Update, this);
    }

    internal static AnimationSystem? Current => Runtime.Current?.Service<AnimationSystem>();

    internal void Add(IAnimated item)
    {
        if (item.AnimationSlot >= 0) return;
        item.AnimationSlot = _items.Count;
        _items.Add(item);
        Count++;
    }

    internal void Remove(IAnimated item)
    {
        var slot = item.AnimationSlot;
        if (slot < 0 || slot >= _items.Count || !ReferenceEquals(_items[slot], item)) return;
        _items[slot] = null;
        item.AnimationSlot = -1;
        _holes = true;
        Count--;
    }

    public bool MoveNext()
    {
        var n = _items.Count;
        for (var i = 0; i < n; i++)
        {
            var item = _items[i];
            if (item == null) continue;
            try
            {
                item.Advance(_clock);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{item.GetType().Name} failed to advance");
                Remove(item);
            }
        }
        if (_holes) Pack();
        return true;
    }

    private void Pack()
    {
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var item = _items[read];
            if (item == null) continue;
            item.AnimationSlot = write;
            _items[write++] = item;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = false;
    }
}
