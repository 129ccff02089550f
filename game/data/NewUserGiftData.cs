using Engine;
using Game.Cfg;
using MapleKit;
using Tarn.Server;

namespace Tarn.Data;

/// <summary>
/// The eight-day new-user gift: progress per task id for each task type, the claimed tasks and the first start's
/// local date-time, from which the unlocked days are counted.
/// </summary>
public sealed class NewUserGiftData : DataSave
{
    public const long EventLengthTicks = 8 * TimeSpan.TicksPerDay;

    public List<string> alreadyGetGift = new();
    public int redPacketProgress;
    public long firstRunTime;
    public IntSerializableDictionary signInfoDict = new();
    public IntSerializableDictionary airDropCountDict = new();
    public IntSerializableDictionary petMergeCountDic = new();
    public IntSerializableDictionary passLevelCountDict = new();

    /// <summary>
    /// The clock the days are counted on: the server's once synchronised (the device's clock can be set to any day),
    /// the device's before that; tests replace it.
    /// </summary>
    [NonSerialized] public Func<DateTime> Now = () =>
        Runtime.Current != null && ServerManager.ServerTime is { IsSynced: true } server ? server.Now : DateTime.Now;

    /// <summary>The first start, stamped on first use, so a first start online is counted on the server's clock.</summary>
    public long FirstRunTime
    {
        get
        {
            if (firstRunTime <= 0)
            {
                firstRunTime = Now().Ticks;
                mIsChanged = true;
            }
            return firstRunTime;
        }
    }

    public override void OnLoad()
    {
        base.OnLoad();
        alreadyGetGift ??= new List<string>();
        signInfoDict ??= new IntSerializableDictionary();
        airDropCountDict ??= new IntSerializableDictionary();
        petMergeCountDic ??= new IntSerializableDictionary();
        passLevelCountDict ??= new IntSerializableDictionary();
    }

    public void AddPetMergeCount(int n) => AddTaskCount(n, 0, petMergeCountDic);
    public void AddAirDropCount(int n) => AddTaskCount(n, 1, airDropCountDict);
    public void AddPassLevelCount(int n) => AddTaskCount(n, 2, passLevelCountDict);
    public void AddSignInCount(int n) => AddTaskCount(n, 3, signInfoDict);

    /// <summary>Fills the first unfinished unlocked task of the type; only the surplus flows on to the next one.</summary>
    public void AddTaskCount(int addCount, int type, IntSerializableDictionary map)
    {
        var tasks = Maple.GetCfg<NewTaskCfg>()?.GetNewUserCfgByWhere(type, GetDays()) ?? new List<NewTaskCfgEntry>();
        foreach (var task in tasks)
        {
            var cur = map.GetValueOrDefault(task.mId);
            if (cur < task.mTargetCount)
            {
                map[task.mId] = Math.Min(task.mTargetCount, cur + addCount);
                addCount -= task.mTargetCount - cur;
            }
            if (addCount <= 0) break;
        }
        mIsChanged = true;
    }

    public int GetProgress(int type, int id)
    {
        var map = type switch
        {
            0 => petMergeCountDic,
            1 => airDropCountDict,
            2 => passLevelCountDict,
            3 => signInfoDict,
            _ => null,
        };
        return map?.GetValueOrDefault(id) ?? 0;
    }

    public int GetTotalTaskProgress() => redPacketProgress;

    public bool IsGiftAlreadyGet(int id) => alreadyGetGift.Contains(id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Claims a task once: records it and adds its progress; false when it was already claimed.</summary>
    public bool MarkGiftStatus(NewTaskCfgEntry task)
    {
        if (IsGiftAlreadyGet(task.mId)) return false;
        alreadyGetGift.Add(task.mId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        redPacketProgress += task.mProgress;
        mIsChanged = true;
        return true;
    }

    /// <summary>Whole days from the first start's date to today's, on the local clock.</summary>
    public int GetDays() => (int)(Now().Date - new DateTime(FirstRunTime).Date).TotalDays;

    public long GetCloseGiftPopTime() => FirstRunTime + EventLengthTicks;
}
