namespace MapleKit;

/// <summary>Rows of a localization companion reached by position, whatever their class.</summary>
internal interface ILocalRows
{
    EERowData? GetRow(int index);
}

/// <summary>The shared body of a generated localization companion: its rows in spreadsheet order.</summary>
public abstract class LocalizationCfg<TEntry> : LocalizationCfgBase, ILocalRows
    where TEntry : EERowData
{
    protected readonly List<TEntry?> _entryList = new();

    public IReadOnlyList<TEntry?> EntryList => _entryList;

    public override void AddEntry(EERowData row) => _entryList.Add(row as TEntry);

    public override int GetEntryCount() => _entryList.Count;

    /// <summary>The row at <paramref name="index"/>, or null outside the table.</summary>
    public TEntry? GetEntryByIndex(int index) => index >= 0 && index < _entryList.Count ? _entryList[index] : null;

    EERowData? ILocalRows.GetRow(int index) => GetEntryByIndex(index);
}
