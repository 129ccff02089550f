/*
 * Builds the task page from the config table and also answers, through static checks that need no
 * open page, whether a reward is waiting. On start the page wires its buttons, shows the current
 * tab and launches the row build in the background; each row then works out its own button state
 * from `GetCurProgress`. The tab marks take another path, from `CheckRedPoint` through `CanBeGet`
 * to the same `GetCurProgress`, so rows and marks judge a task by the same numbers. Both paths
 * read the table and the player's task record, and neither writes to them. The two row lists are
 * also read by `UITaskItem` when a claim is answered late.
 */
using Engine;
using Game.Cfg;
using MapleKit;
using Tarn.Data;

namespace Tarn;

/// <summary>
/// The task page: daily tasks and achievements from the task table in two tabs, each row showing its progress
/// from the task record, a collect button for a finished task and a go button that leads where it advances.
/// </summary>
public sealed class UITask : PageBase
{
    public const string PATH = "Task/Prefabs/UITask";
    public const string ITEM_PATH = "Task/Prefabs/UITaskItem";

    /// <summary>Task ids from here on are achievements; the daily tasks come first in the table.</summary>
    public const int FirstAchievementId = 2000;

    /// <summary>
    /// The table's `mTaskType` is cast straight to these values, so renumbering a member makes
    /// existing table entries read another counter.
    /// </summary>
    public enum ETaskType
    {
        eBegin = 0,
        eDailyCombine = 1,
        eDailyPassLevel = 2,
        eDailySign = 3,
        eDailyOnlineReward = 4,
        eDailyQuickCombine = 5,
        eDailyRewardFromSky = 6,
        eDailyActivity = 7,
        eAchCombine = 8,
        eAchDefeatBoss = 9,
        eAchUnlockPet = 10,
        eAchOnlineReward = 11,
        eAchRewardFromSky = 12,
    }

    /// <summary>
    /// Matched by number against the table's `mSkipType`. An unfinished task with `eNothing` shows
    /// the not-reached mark; the other kinds get the go button.
    /// </summary>
    public enum ESkipType
    {
        eNothing = 0,
        eSign = 1,
        eOnlineReward = 2,
        eRewardFromSky = 3,
        eActivity = 4,
    }

    public enum eTabEnum
    {
        eDaily = 0,
        eAch = 1,
    }

    [BindPath("bg/TabsNode/dailyNode/dailyBtnChoose_tr")] private Node dailyBtnChoose_tr = null!;
    [BindPath("bg/TabsNode/dailyNode/dailyBtnNormal_btn")] private Button dailyBtnNormal_btn = null!;
    [BindPath("bg/TabsNode/dailyNode/dailyRedPoint_tr")] private Node dailyRedPoint_tr = null!;
    [BindPath("bg/TabsNode/achNode/achBtnChoose_tr")] private Node achBtnChoose_tr = null!;
    [BindPath("bg/TabsNode/achNode/achBtnNormal_btn")] private Button achBtnNormal_btn = null!;
    [BindPath("bg/TabsNode/achNode/achRedPoint_tr")] private Node achRedPoint_tr = null!;
    [BindPath("bg/dailyNode_tr")] private Node dailyNode_tr = null!;
    [BindPath("bg/dailyNode_tr/Viewport/DailyContent_tr")] private Node DailyContent_tr = null!;
    [BindPath("bg/AchNode_tr")] private Node AchNode_tr = null!;
    [BindPath("bg/AchNode_tr/Viewport/AchContent_tr")] private Node AchContent_tr = null!;
    [BindPath("btnClose_btn")] private Button btnClose_btn = null!;

    private eTabEnum mCurTab = eTabEnum.eDaily;

    /// <summary>
    /// Filled one row at a time while the build awaits, so a reader can meet a partial list before
    /// `IsBuilt` is true.
    /// </summary>
    public List<UITaskItem> mDailyItems { get; } = new();
    public List<UITaskItem> mAchItems { get; } = new();

    public eTabEnum CurTab => mCurTab;

    /// <summary>True once every row of the table has been built.</summary>
    public bool IsBuilt { get; private set; }

    protected override void OnPageAwake() => BindCom();

    protected override void OnPageStart()
    {
        dailyBtnNormal_btn.AddButtonClick(() => SetTab(eTabEnum.eDaily), this);
        achBtnNormal_btn.AddButtonClick(() => SetTab(eTabEnum.eAch), this);
        btnClose_btn.AddButtonClick(Close, this);
        SetTab(mCurTab);
        // Not awaited: the page is usable while rows appear, and the marks set below don't depend
        // on them because they scan the table.
        BuildRows().Forget("UITask.BuildRows");
        dailyRedPoint_tr.SetActive(CheckRedPoint(true));
        achRedPoint_tr.SetActive(CheckRedPoint(false));
    }

    /// <summary>
    /// Only toggles visibility, so switching tabs neither rebuilds nor refreshes rows. The selected
    /// tab hides its normal button and shows the chosen node; the other tab does the reverse.
    /// </summary>
    public void SetTab(eTabEnum t)
    {
        var daily = t == eTabEnum.eDaily;
        dailyNode_tr.SetActive(daily);
        AchNode_tr.SetActive(!daily);
        dailyBtnChoose_tr.SetActive(daily);
        dailyBtnNormal_btn.Node.SetActive(!daily);
        achBtnChoose_tr.SetActive(!daily);
        achBtnNormal_btn.Node.SetActive(daily);
        mCurTab = t;
    }

    private async Task BuildRows()
    {
        var table = Maple.GetCfg<TaskCfg>();
        if (table == null) return;
        foreach (var entry in table.EntryList)
        {
            if (entry == null) continue;
            var template = await Maple.LoadAsync<Prefab>(ITEM_PATH);
            // The page can close during the await, so this is checked again for each row before
            // anything is instantiated under its content nodes. Leaving here keeps `IsBuilt`
            // false.
            if (IsClosed || Node.IsDestroyed) return;
            if (template == null)
            {
                // One missing template ends the whole build, since all rows use the same path.
                MDebug.LogError("UITask: the row template {0} is missing", ITEM_PATH);
                return;
            }
            var daily = IsDaily(entry);
            var item = UITaskItem.Get(template.Instantiate());
            item.InitData(entry, daily ? DailyContent_tr : AchContent_tr, this);
            (daily ? mDailyItems : mAchItems).Add(item);
        }
        IsBuilt = true;
        MDebug.Log("UITask: {0} daily and {1} achievement rows built", mDailyItems.Count, mAchItems.Count);
    }

    /// <summary>
    /// Id 1999 is a daily task, 2000 an achievement.
    /// </summary>
    public static bool IsDaily(TaskCfgEntry entry) => entry.mId < FirstAchievementId;

    /// <summary>Whether a task of either tab can be collected; the main page's task button shows it.</summary>
    public static bool HasRedPoint() => CheckRedPoint(true) || CheckRedPoint(false);

    public static bool CheckRedPoint(bool isDaily)
    {
        var table = Maple.GetCfg<TaskCfg>();
        if (table == null) return false;
        foreach (var entry in table.EntryList)
        {
            if (entry != null && IsDaily(entry) == isDaily && CanBeGet(entry)) return true;
        }
        return false;
    }

    /// <summary>The progress a task kind reads from the task record; −1 for kinds without one.</summary>
    public static int GetCurProgress(int type)
    {
        var access = LocalAccess.Instance;
        var tasks = access?.mTaskData;
        if (tasks == null) return -1;
        // A table number with no enum member survives the cast and falls to the default arm,
        // giving −1.
        return (ETaskType)type switch
        {
            ETaskType.eDailyCombine => tasks.DailyCombinePetNums.Value,
            ETaskType.eDailyPassLevel => tasks.DailyPassLevelNums.Value,
            ETaskType.eDailySign => tasks.DailySign.Value ? 1 : 0,
            ETaskType.eDailyOnlineReward => tasks.DailyOnlineRewardNums.Value,
            ETaskType.eDailyQuickCombine => tasks.DailyQuickCombineTimes.Value,
            ETaskType.eDailyRewardFromSky => tasks.DailyRewardFromSkyNums.Value,
            ETaskType.eDailyActivity => tasks.DailyActivityNums.Value,
            ETaskType.eAchCombine => tasks.AchCombinePetNums.Value,
            ETaskType.eAchDefeatBoss => tasks.AchDefeatBossNums.Value,
            ETaskType.eAchUnlockPet => HighestUnlockedPet(access!.mShowItemsData),
            ETaskType.eAchOnlineReward => tasks.AchOnlineRewardNums.Value,
            ETaskType.eAchRewardFromSky => tasks.AchRewardsFromSky.Value,
            _ => -1,
        };
    }

    /// <summary>The highest pet level ever placed; 0 before the first pet.</summary>
    public static int HighestUnlockedPet(ShowItemsData? board) => board == null ? 0 : Math.Max(0, board.GetMaxLvInUnlcokPets());

    /// <summary>
    /// The collected flag is keyed by `mIndex`, not by `mId`. With a target of 20, progress 19
    /// gives false, while 20 or 34 gives true until the reward is collected. A progress of −1 fails
    /// even a target of 0.
    /// </summary>
    public static bool CanBeGet(TaskCfgEntry entry)
    {
        var tasks = LocalAccess.Instance?.mTaskData;
        if (tasks == null || tasks.GetTaskItemState(entry.mIndex)) return false;
        return GetCurProgress(entry.mTaskType) >= entry.mTargetCount;
    }
}
