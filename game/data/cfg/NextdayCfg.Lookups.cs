namespace Game.Cfg;

public sealed partial class NextdayCfg
{
    private Dictionary<int, NextdayCfgEntry>? _byTime;

    /// <summary>Builds the index from sign-up count to row on first use; a later row wins over an earlier one with the same count.</summary>
    public void CheckNeedInit()
    {
        if (_byTime != null) return;
        _byTime = new Dictionary<int, NextdayCfgEntry>();
        foreach (var row in EntryList)
        {
            if (row != null) _byTime[row.mTime] = row;
        }
    }

    public NextdayCfgEntry? GetCfgByCount(int count)
    {
        CheckNeedInit();
        return _byTime!.GetValueOrDefault(count);
    }

    /// <summary>The largest sign-up count of all rows; 0 when there are none or all are negative.</summary>
    public int GetMaxSignUpCount() => EntryList.Where(e => e != null).Select(e => e!.mTime).Prepend(0).Max();
}
