namespace Engine;

/// <summary>A vertical recycling list: one cell per row, built by (list, index).</summary>
public sealed class RecyclingList : RecyclingView
{
    private Func<RecyclingList, int, Node>? _builder;

    private protected override int ColumnCount => 1;

    /// <summary>Shows <paramref name="itemCount"/> rows; <paramref name="builder"/> returns the cell of a row (usually from <see cref="RecyclingView.NewItem"/>).</summary>
    public void Init(int itemCount, Func<RecyclingList, int, Node> builder)
    {
        _builder = builder;
        InitCore(itemCount);
    }

    private protected override Node? Build(int index, int row, int column) => _builder?.Invoke(this, index);
}
