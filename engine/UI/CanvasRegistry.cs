namespace Engine;

/// <summary>
/// The enabled canvases of the running game, and the order in which their trees are drawn and hit-tested:
/// sorting roots (root canvases and nested canvases that override sorting) by sorting order, ties by tree order.
/// </summary>
internal sealed class CanvasRegistry : IRuntimeService
{
    private static readonly Comparison<Canvas> BySortingThenTree = (a, b) =>
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : TreeOrder.Compare(a.Node, b.Node);
    };

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();

    void IRuntimeService.Attach(Runtime runtime) => runtime.Loop.Register(FramePhase.PreUpdate, new RootRefresh(this));

    /// <summary>Re-places root canvases at the start of each frame, so updates see the current screen size.</summary>
    private sealed class RootRefresh : IFrameWorkItem
    {
        private readonly CanvasRegistry _registry;

        public RootRefresh(CanvasRegistry registry) => _registry = registry;

        public bool MoveNext()
        {
            var canvases = _registry._canvases;
            for (var i = 0; i < canvases.Count; i++)
            {
                if (canvases[i].IsActiveAndEnabled) canvases[i].RefreshRootRect();
            }
            return true;
        }
    }

    public void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    public void Remove(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>
    /// The sorting roots back to front. Refreshes root rectangles first, so sizes follow the screen.
    /// The list is reused: read it before the next call.
    /// </summary>
    public List<Canvas> SortedRoots()
    {
        _sorted.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            c.RefreshRootRect();
            if (c.IsSortingRoot) _sorted.Add(c);
        }
        _sorted.Sort(BySortingThenTree);
        return _sorted;
    }

    /// <summary>Whether a node starts a canvas drawn in its own slot, so a parent canvas's walk must skip it.</summary>
    public static bool StartsOwnSlot(Node node) => node.GetComponent<Canvas>() is { IsNestedSlot: true };
}
