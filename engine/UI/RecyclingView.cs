using System.Numerics;

namespace Engine;

/// <summary>
/// A scrolled list of many rows that keeps only the visible cells alive: cells leaving the viewport go back to a
/// pool per template name and are handed out again by <see cref="NewItem"/>. Sits on the node of a
/// <see cref="ScrollView"/> (or is given one), scrolls vertically, and places cells in fixed slots of
/// <see cref="CellSize"/> plus <see cref="Spacing"/>, <see cref="Columns"/> per row, from the content's top-left.
/// The content's height is set to hold every row. Visible cells are refreshed after each frame's updates.
/// </summary>
public abstract class RecyclingView : Component, ICloneCallback
{
    private Dictionary<string, Func<Node>> _templates = new();
    private Dictionary<string, Stack<Node>> _pool = new();
    private Dictionary<Node, string?> _templateOf = new();
    private Dictionary<int, Node> _shown = new();
    private List<int> _scratch = new();
    private ScrollView? _scrollView;
    private int _itemCount;
    private bool _initialised;

    public ScrollView? ScrollView
    {
        get => _scrollView ??= Node?.GetComponent<ScrollView>();
        set => _scrollView = value;
    }

    /// <summary>The slot size of one cell; when zero, the first built cell's size.</summary>
    public Vector2 CellSize { get; set; }

    /// <summary>Gaps between columns (x) and rows (y).</summary>
    public Vector2 Spacing { get; set; }

    public RectOffset Padding { get; set; } = new();

    public int ItemCount => _itemCount;

    /// <summary>The cells currently shown, by item index.</summary>
    public IReadOnlyDictionary<int, Node> ShownItems => _shown;

    private protected abstract int ColumnCount { get; }

    private protected abstract Node? Build(int index, int row, int column);

    /// <summary>Registers how to create cells for a template name.</summary>
    public void RegisterTemplate(string name, Func<Node> create) => _templates[name] = create;

    /// <summary>Registers a template node; new cells are clones of it. The template itself is hidden.</summary>
    public void RegisterTemplate(string name, Node template)
    {
        template.SetActive(false);
        _templates[name] = () => template.Clone(Content);
    }

    /// <summary>
    /// A cell for the builder to fill: a pooled one of that template, or a new one. Templates not registered are
    /// looked up as a node of that name below this view (often a hidden child of the content).
    /// </summary>
    public Node NewItem(string templateName)
    {
        var content = Content ?? throw new InvalidOperationException($"Recycling view '{Node.Name}' has no scroll view content.");
        Node? cell = null;
        if (_pool.TryGetValue(templateName, out var stack))
        {
            while (cell == null && stack.Count > 0)
            {
                var pooled = stack.Pop();
                if (!pooled.IsDestroyed) cell = pooled;
            }
        }
        if (cell == null)
        {
            cell = CreateCell(templateName);
            if (cell.Parent != content) cell.SetParent(content);
            _templateOf[cell] = templateName;
        }
        cell.SetActive(true);
        return cell;
    }

    /// <summary>Shows <paramref name="itemCount"/> items from the start, rebuilding every visible cell.</summary>
    protected void InitCore(int itemCount)
    {
        _initialised = true;
        ReleaseAll();
        _itemCount = Math.Max(0, itemCount);
        Runtime.Current?.Service<LayoutRebuilder>().Add(this);
        Refresh();
    }

    /// <summary>Changes the item count, keeping the scroll position; cells past the end are released.</summary>
    public void SetItemCount(int itemCount)
    {
        _itemCount = Math.Max(0, itemCount);
        Refresh();
    }

    /// <summary>Rebuilds the visible cells (after the data behind them changed).</summary>
    public void RefreshAllShownItems()
    {
        ReleaseAll();
        Refresh();
    }

    protected override void OnEnable()
    {
        if (_initialised) Runtime.Current?.Service<LayoutRebuilder>().Add(this);
    }

    protected override void OnDisable() => Runtime.Current?.Service<LayoutRebuilder>().Remove(this);

    private Node? Content => ScrollView?.Content;

    /// <summary>Sizes the content, then releases cells that left the viewport and builds those that entered it.</summary>
    internal void Refresh()
    {
        var content = Content;
        if (!_initialised || content == null || content.IsDestroyed) return;
        var columns = Math.Max(1, ColumnCount);
        var rows = (_itemCount + columns - 1) / columns;
        if (CellSize.X <= 0 || CellSize.Y <= 0) MeasureCell();
        var cell = CellSize;
        if (cell.Y <= 0)
        {
            // No slot size yet: build the first item to learn it.
            if (_itemCount > 0 && !_shown.ContainsKey(0)) Show(0, columns);
            MeasureCell();
            cell = CellSize;
            if (cell.Y <= 0) return;
            if (_shown.TryGetValue(0, out var first0)) Place(first0, 0, 0);
        }
        FitContent(content, rows, cell.Y);

        VisibleRows(content, cell.Y + Spacing.Y, rows, out var firstRow, out var lastRow);
        var first = firstRow * columns;
        var last = Math.Min(_itemCount - 1, (lastRow + 1) * columns - 1);

        _scratch.Clear();
        foreach (var index in _shown.Keys)
        {
            if (index < first || index > last) _scratch.Add(index);
        }
        foreach (var index in _scratch) Release(index);
        _scratch.Clear();
        for (var index = first; index <= last; index++)
        {
            if (!_shown.ContainsKey(index)) Show(index, columns);
        }
    }

    private void Show(int index, int columns)
    {
        var row = index / columns;
        var column = index % columns;
        Node? cell;
        try
        {
            cell = Build(index, row, column);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building item {index} of '{Node.Name}'");
            return;
        }
        if (cell == null) return;
        var content = Content!;
        if (cell.Parent != content) cell.SetParent(content);
        if (!cell.ActiveSelf) cell.SetActive(true);
        _templateOf.TryAdd(cell, null);
        _shown[index] = cell;
        if (CellSize.X > 0 && CellSize.Y > 0) Place(cell, row, column);
    }

    private void Place(Node cell, int row, int column)
    {
        var topLeft = new Vector2(0, 1);
        cell.AnchorMin = topLeft;
        cell.AnchorMax = topLeft;
        var slot = CellSize;
        var slotLeft = Padding.Left + column * (slot.X + Spacing.X);
        var slotTop = Padding.Top + row * (slot.Y + Spacing.Y);
        // The cell's centre sits at the slot's centre whatever its pivot and size.
        var size = cell.Size;
        var pivot = cell.Pivot;
        cell.AnchoredPosition = new Vector2(
            slotLeft + slot.X * 0.5f + (pivot.X - 0.5f) * size.X,
            -(slotTop + slot.Y * 0.5f) + (pivot.Y - 0.5f) * size.Y);
    }

    private void MeasureCell()
    {
        foreach (var cell in _shown.Values)
        {
            CellSize = cell.Size;
            return;
        }
    }

    private void FitContent(Node content, int rows, float cellHeight)
    {
        var height = Padding.Top + Padding.Bottom + rows * cellHeight + Math.Max(0, rows - 1) * Spacing.Y;
        var parentHeight = content.Parent?.Size.Y ?? 0f;
        var sizeDelta = content.SizeDelta with { Y = height - (content.AnchorMax.Y - content.AnchorMin.Y) * parentHeight };
        if (sizeDelta != content.SizeDelta) content.SizeDelta = sizeDelta;
    }

    /// <summary>The rows overlapping the viewport, measured down from the content's top edge.</summary>
    private void VisibleRows(Node content, float pitch, int rows, out int first, out int last)
    {
        first = 0;
        last = -1;
        if (rows == 0) return;
        var viewport = ScrollView!.Viewport;
        Span<Vector3> corners = stackalloc Vector3[4];
        viewport.GetWorldCorners(corners);
        var top = float.MinValue;
        var bottom = float.MaxValue;
        for (var i = 0; i < 4; i++)
        {
            var y = content.WorldToLocal(corners[i]).Y;
            top = MathF.Max(top, y);
            bottom = MathF.Min(bottom, y);
        }
        var contentTop = content.Rect.YMax;
        var fromTop = contentTop - top - Padding.Top;
        var toBottom = contentTop - bottom - Padding.Top;
        first = Math.Clamp((int)MathF.Floor(fromTop / pitch), 0, rows - 1);
        last = Math.Clamp((int)MathF.Floor(toBottom / pitch), 0, rows - 1);
        if (toBottom < 0 || fromTop > rows * pitch) last = first - 1;
    }

    private Node CreateCell(string templateName)
    {
        if (!_templates.TryGetValue(templateName, out var create))
        {
            var template = Node.SelfAndDescendants().FirstOrDefault(n => n.Name == templateName && !_templateOf.ContainsKey(n))
                ?? throw new InvalidOperationException($"Recycling view '{Node.Name}' has no template '{templateName}'.");
            RegisterTemplate(templateName, template);
            create = _templates[templateName];
        }
        var cell = create();
        cell.Name = templateName;
        return cell;
    }

    private void Release(int index)
    {
        if (!_shown.Remove(index, out var cell) || cell.IsDestroyed) return;
        if (_templateOf.TryGetValue(cell, out var template) && template != null)
        {
            cell.SetActive(false);
            if (!_pool.TryGetValue(template, out var stack)) _pool[template] = stack = new Stack<Node>();
            stack.Push(cell);
        }
        else
        {
            _templateOf.Remove(cell);
            cell.Destroy();
        }
    }

    private void ReleaseAll()
    {
        _scratch.Clear();
        _scratch.AddRange(_shown.Keys);
        foreach (var index in _scratch) Release(index);
        _scratch.Clear();
    }

    /// <summary>A copy starts empty: its cells, pools and templates are not the source's.</summary>
    void ICloneCallback.OnCloned()
    {
        _templates = new();
        _pool = new();
        _templateOf = new();
        _shown = new();
        _scratch = new();
        _initialised = false;
        _itemCount = 0;
    }
}
