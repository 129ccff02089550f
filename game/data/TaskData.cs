using Game.Cfg;
using MapleKit;
using R3;

namespace Tarn.Data;

/// <summary>
/// Task progress: daily counters (cleared by the daily reset), all-time achievement counters, and the bit set of
/// collected tasks (bit n for the task whose index is n).
/// </summary>
public sealed class TaskData : DataSave
{
    public int mDailyCombinePetNums;
    public int mDailyPassLevelNums;
    public bool mDailySign;
    public int mDailyOnlineRewardNums;
    public int mDailyQuickCombineTimes;
    public int mDailyRewardFromSkyNums;
    public int mDailyActivityNums;
    public int mAchCombinePetNums;
    public int mAchDefeatBossNums;
    public int mAchOnlineRewardNums;
    public int mAchRewardsFromSky;
    public int mTaskRewardState;

    public override string DataPath => "TaskData";

    public ReactiveProperty<int> DailyCombinePetNums { get; private set; } = new();
    public ReactiveProperty<int> DailyPassLevelNums { get; private set; } = new();
    public ReactiveProperty<bool> DailySign { get; private set; } = new();
    public ReactiveProperty<int> DailyOnlineRewardNums { get; private set; } = new();
    public ReactiveProperty<int> DailyQuickCombineTimes { get; private set; } = new();
    public ReactiveProperty<int> DailyRewardFromSkyNums { get; private set; } = new();
    public ReactiveProperty<int> DailyActivityNums { get; private set; } = new();
    public ReactiveProperty<int> AchCombinePetNums { get; private set; } = new();
    public ReactiveProperty<int> AchDefeatBossNums { get; private set; } = new();
    public ReactiveProperty<int> AchOnlineRewardNums { get; private set; } = new();
    public ReactiveProperty<int> AchRewardsFromSky { get; private set; } = new();

    public override void OnLoad()
    {
        base.OnLoad();
        AchCombinePetNums = Bind(mAchCombinePetNums, v => mAchCombinePetNums = v);
        AchDefeatBossNums = Bind(mAchDefeatBossNums, v => mAchDefeatBossNums = v);
        AchOnlineRewardNums = Bind(mAchOnlineRewardNums, v => mAchOnlineRewardNums = v);
        AchRewardsFromSky = Bind(mAchRewardsFromSky, v => mAchRewardsFromSky = v);
        DailyCombinePetNums = Bind(mDailyCombinePetNums, v => mDailyCombinePetNums = v, AchCombinePetNums);
        DailyPassLevelNums = Bind(mDailyPassLevelNums, v => mDailyPassLevelNums = v);
        DailySign = Bind(mDailySign, v => mDailySign = v);
        DailyOnlineRewardNums = Bind(mDailyOnlineRewardNums, v => mDailyOnlineRewardNums = v, AchOnlineRewardNums);
        DailyQuickCombineTimes = Bind(mDailyQuickCombineTimes, v => mDailyQuickCombineTimes = v);
        DailyRewardFromSkyNums = Bind(mDailyRewardFromSkyNums, v => mDailyRewardFromSkyNums = v, AchRewardsFromSky);
        DailyActivityNums = Bind(mDailyActivityNums, v => mDailyActivityNums = v);
    }

    /// <summary>
    /// An observable counter written back to its field. With <paramref name="achievement"/>, each raise of the
    /// daily counter also raises the all-time one by one; loading and the daily reset raise nothing.
    /// </summary>
    private ReactiveProperty<T> Bind<T>(T initial, Action<T> store, ReactiveProperty<int>? achievement = null)
    {
        var property = new ReactiveProperty<T>(initial);
        var last = initial;
        property.Subscribe(v =>
        {
            store(v);
            mIsChanged = true;
            if (achievement != null && Comparer<T>.Default.Compare(v, last) > 0) achievement.Value++;
            last = v;
        });
        return property;
    }

    public bool GetTaskItemState(int index) => (mTaskRewardState & (1 << (index & 31))) != 0;

    public void SetTaskItemGotState(int index)
    {
        mTaskRewardState |= 1 << (index & 31);
        mIsChanged = true;
    }

    public override void ResetDaily()
    {
        DailyCombinePetNums.Value = 0;
        DailyPassLevelNums.Value = 0;
        DailySign.Value = false;
        DailyOnlineRewardNums.Value = 0;
        DailyQuickCombineTimes.Value = 0;
        DailyRewardFromSkyNums.Value = 0;
        DailyActivityNums.Value = 0;
        ResetDailyTaskState();
        mIsChanged = true;
    }

    /// <summary>Clears the collected bits of the leading daily tasks (ids below 2000) of the task table.</summary>
    public void ResetDailyTaskState()
    {
        var table = Maple.GetCfg<TaskCfg>();
        var n = 0;
        if (table != null)
        {
            foreach (var row in table.EntryList)
            {
                if (row == null || row.mId >= 2000) break;
                n++;
            }
        }
        // Thirty-two or more daily tasks own every bit (a shift by n mod 32 would clear none of them).
        mTaskRewardState = n >= 32 ? 0 : (int)((uint)mTaskRewardState >> n << n);
        mIsChanged = true;
    }
}
