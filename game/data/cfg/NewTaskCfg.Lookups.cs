namespace Game.Cfg;

public sealed partial class NewTaskCfg
{
    /// <summary>A new map from unlock day to that day's rows, each list in file order.</summary>
    public Dictionary<int, List<NewTaskCfgEntry>> GetNewUserCfgByDay()
    {
        var byDay = new Dictionary<int, List<NewTaskCfgEntry>>();
        foreach (var row in EntryList)
        {
            if (row == null) continue;
            if (!byDay.TryGetValue(row.mUnlockDay, out var list)) byDay[row.mUnlockDay] = list = new List<NewTaskCfgEntry>();
            list.Add(row);
        }
        return byDay;
    }

    /// <summary>Rows in file order whose type matches (-1: any) and whose unlock day is at most <paramref name="unLockDay"/> (-1: any).</summary>
    public List<NewTaskCfgEntry> GetNewUserCfgByWhere(int type, int unLockDay) =>
        EntryList.Where(e => e != null && (type == -1 || e.mTaskType == type) && (unLockDay == -1 || unLockDay >= e.mUnlockDay))
            .Select(e => e!)
            .ToList();

    public List<NewTaskCfgEntry> GetNewUserCfgByType(int type) => GetNewUserCfgByWhere(type, -1);
}
