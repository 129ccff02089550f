namespace MapleKit;

/// <summary>
/// The shared body of a generated table: rows in spreadsheet order, localization overlay from the companion
/// asset named after the table and the language.
/// </summary>
public abstract class CfgTable<TEntry, TLocal> : CfgBase
    where TEntry : EERowData
    where TLocal : LocalizationCfgBase, new()
{
    protected readonly List<TEntry?> _entryList = new();

    public IReadOnlyList<TEntry?> EntryList => _entryList;

    /// <summary>Appends the row; a row of another class is appended as an empty entry.</summary>
    public override void AddEntry(EERowData row) => _entryList.Add(row as TEntry);

    public override int GetEntryCount() => _entryList.Count;

    /// <summary>The row at <paramref name="index"/>, or null outside the table.</summary>
    public TEntry? GetEntryByIndex(int index) => index >= 0 && index < _entryList.Count ? _entryList[index] : null;

    public override void OnCfgLoad()
    {
        if (_entryList.Count == 0) return;
        PrepareIndex(_entryList.Count);
        foreach (var row in _entryList)
        {
            if (row == null) continue;
            IndexRow(row);
            row.OnEntryLoad();
        }
    }

    /// <summary>Keyed tables build their lookup here; plain tables have none.</summary>
    protected virtual void PrepareIndex(int capacity)
    {
    }

    protected virtual void IndexRow(TEntry row)
    {
    }

    public override void SetLanguage(SystemLanguage language)
    {
        var name = GetType().Name + "_" + language;
        var local = CfgAssetReader.Load<TLocal>(CfgManager.AssetsLoadPath + "/" + name);
        if (local == null)
        {
            MDebug.LogWarning("Load LocalCfg Asset Error " + name);
            return;
        }
        local.OnCfgLoad();
        for (var i = 0; i < _entryList.Count; i++)
        {
            // A companion shorter than the table leaves the remaining rows as loaded.
            var localRow = (local as ILocalRows)?.GetRow(i);
            if (_entryList[i] is { } row && localRow != null) row.ChangeLocalProperties(localRow);
        }
    }
}

/// <summary>A table whose rows carry an integer key column and are looked up by it.</summary>
public abstract class KeyedCfgTable<TEntry, TLocal> : CfgTable<TEntry, TLocal>
    where TEntry : EERowData
    where TLocal : LocalizationCfgBase, new()
{
    protected Dictionary<int, TEntry>? _entryDic;

    /// <summary>The row's key column (the generated table returns its <c>mID</c>).</summary>
    protected abstract int KeyOf(TEntry row);

    /// <summary>The row with that key, or null when the key is absent or the table is empty.</summary>
    public TEntry? GetEntryByKey(int kId) => _entryDic != null && _entryDic.TryGetValue(kId, out var row) ? row : null;

    protected override void PrepareIndex(int capacity) => _entryDic = new Dictionary<int, TEntry>(capacity);

    protected override void IndexRow(TEntry row)
    {
        var key = KeyOf(row);
        if (!_entryDic!.TryAdd(key, row))
            throw new InvalidDataException($"{GetType().Name} has the key {key} twice.");
    }
}
