// Row fields are filled from the stored rows by reflection.
#pragma warning disable CS0649

namespace MapleKit.Tests.Cfg;

public sealed class PetTestCfg : KeyedCfgTable<PetTestCfgEntry, PetTestCfgLocalBase>
{
    /// <summary>
    /// Shared by all instances in the process; a test that checks it has to reset it first.
    /// </summary>
    public static int LoadCount;

    protected override int KeyOf(PetTestCfgEntry row) => row.mID;

    public override void OnCfgLoad()
    {
        // Counted before the base call, so a load that fails there is counted too.
        LoadCount++;
        base.OnCfgLoad();
    }
}

/// <summary>
/// Field names are the column names: "_mID" in a stored row fills _mID. Renaming a field here
/// detaches it from the stored data.
/// </summary>
public sealed class PetTestCfgEntry : EERowData
{
    [EEComment("pet id")]
    private int _mID;
    private string _mName = string.Empty;
    private float _mAtk;
    private int[] _mLevels = [];

    [EEKeyProperty]
    public int mID => _mID;
    public string mName => _mName;
    public float mAtk => _mAtk;
    public int[] mLevels => _mLevels;

    /// <summary>
    /// Turns true only through OnEntryLoad, which lets tests see that each row was prepared.
    /// </summary>
    public bool Loaded { get; private set; }

    public override void OnEntryLoad() => Loaded = true;

    public override void ChangeLocalProperties(EERowData localEntry)
    {
        // Only the name is localized; a companion row of another class leaves this row unchanged.
        if (localEntry is PetTestCfgLocalBaseEntry local) _mName = local.mName;
    }
}

public sealed class PetTestCfgLocalBase : LocalizationCfg<PetTestCfgLocalBaseEntry>
{
}

/// <summary>
/// Carries no key, since companion rows are matched to table rows by position.
/// </summary>
public sealed class PetTestCfgLocalBaseEntry : EERowData
{
    private string _mName = string.Empty;

    public string mName => _mName;
}

/// <summary>A plain (unkeyed) table whose rows have no key property.</summary>
public sealed class TipTestCfg : CfgTable<TipTestCfgEntry, TipTestCfgLocalBase>
{
}

public sealed class TipTestCfgEntry : EERowData
{
    private string _mText = string.Empty;

    public string mText => _mText;
}

public sealed class TipTestCfgLocalBase : LocalizationCfg<TipTestCfgLocalBaseEntry>
{
}

public sealed class TipTestCfgLocalBaseEntry : EERowData
{
}

/// <summary>Tables whose stored assets are broken in one way each.</summary>
public sealed class DupKeyTestCfg : KeyedCfgTable<PetTestCfgEntry, PetTestCfgLocalBase>
{
    protected override int KeyOf(PetTestCfgEntry row) => row.mID;
}

/// <summary>
/// Shares the row class whose _mID is an int, so a stored value of another type fails on that
/// column.
/// </summary>
public sealed class BadColumnTestCfg : CfgTable<PetTestCfgEntry, PetTestCfgLocalBase>
{
}

public sealed class MissingTestCfg : CfgTable<TipTestCfgEntry, TipTestCfgLocalBase>
{
}

/// <summary>
/// Keyed, but stored without rows, to cover lookups on a table that has nothing to map.
/// </summary>
public sealed class EmptyKeyedTestCfg : KeyedCfgTable<PetTestCfgEntry, PetTestCfgLocalBase>
{
    protected override int KeyOf(PetTestCfgEntry row) => row.mID;
}
