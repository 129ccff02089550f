namespace Engine;

/// <summary>A vertical recycling grid: <see cref="Columns"/> cells per row, built by (grid, index, row, column).</summary>
public sealed class RecyclingGrid : RecyclingView
{
    private Func<RecyclingGrid, int, int, int, Node>? _builder;

    public int Columns { get; set; } = 1;

    private protected override int ColumnCount => Columns;

    /// <summary>Shows <paramref name="itemCount"/> cells; <paramref name="builder"/> returns the cell of an item (usually from <see cref="RecyclingView.NewItem"/>).</summary>
    public void Init(int itemCount, Func<RecyclingGrid, int, int, int, Node> builder)
    {
        _builder = builder;
        InitCore(itemCount);
    }

    private protected override Node? Build(int index, int row, int column) => _builder?.Invoke(this, index, row, column);
}
