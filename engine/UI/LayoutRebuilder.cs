namespace Engine;

/// <summary>
/// Runs the layout of every enabled layout group after each frame's updates, deepest groups first so a parent
/// sees its children's fitted sizes; then lets recycling lists fill their visible cells.
/// </summary>
public sealed class LayoutRebuilder : IRuntimeService
{
    private static readonly Comparison<LayoutGroup> DeepestFirst = (a, b) => Depth(b.Node).CompareTo(Depth(a.Node));

    private readonly List<LayoutGroup> _groups = new();
    private readonly List<LayoutGroup> _order = new();
    private readonly List<RecyclingView> _views = new();

    void IRuntimeService.Attach(Runtime runtime) => runtime.Loop.Register(FramePhase.AfterUpdate, new Pass(this));

    internal void Add(LayoutGroup group)
    {
        if (!_groups.Contains(group)) _groups.Add(group);
    }

    internal void Remove(LayoutGroup group) => _groups.Remove(group);

    internal void Add(RecyclingView view)
    {
        if (!_views.Contains(view)) _views.Add(view);
    }

    internal void Remove(RecyclingView view) => _views.Remove(view);

    /// <summary>Lays out the groups on <paramref name="node"/> and below it now, deepest first.</summary>
    public static void ForceRebuildImmediate(Node node)
    {
        var groups = node.GetComponentsInChildren<LayoutGroup>();
        groups.Sort(DeepestFirst);
        foreach (var g in groups) Run(g);
    }

    private void RunAll()
    {
        _order.Clear();
        for (var i = 0; i < _groups.Count; i++)
        {
            if (_groups[i].IsActiveAndEnabled) _order.Add(_groups[i]);
        }
        _order.Sort(DeepestFirst);
        for (var i = 0; i < _order.Count; i++) Run(_order[i]);
        _order.Clear();
        for (var i = _views.Count - 1; i >= 0 && i < _views.Count; i--)
        {
            if (_views[i].IsActiveAndEnabled) _views[i].Refresh();
        }
    }

    private static void Run(LayoutGroup group)
    {
        try
        {
            group.Rebuild();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Layout of '{group.Node.Name}'");
        }
    }

    private static int Depth(Node n)
    {
        var d = 0;
        for (var p = n.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private sealed class Pass : IFrameWorkItem
    {
        private readonly LayoutRebuilder _owner;

        public Pass(LayoutRebuilder owner) => _owner = owner;

        public bool MoveNext()
        {
            _owner.RunAll();
            return true;
        }
    }
}
