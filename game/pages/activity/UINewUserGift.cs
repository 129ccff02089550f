/*
 * Lets the player pick a day, follow or claim its tasks and watch the claimed progress grow.
 * OnPageAwake reads the task table and the gift data, chooses the starting day and starts Build,
 * which lays out the day strip, scrolls it and then fills the task list. Tapping an open day
 * rebuilds strip and list; tapping a finished task marks it claimed, rebuilds the list and
 * animates the total. Both builders wait for a template to load, so they check afterwards that the
 * page still exists.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using GameRedPack;
using Game.Cfg;
using MapleKit;
using R3;
using Tarn.Data;

namespace Tarn;

/// <summary>
/// The new-user gift of the first eight days: a strip of days (today and earlier can be chosen), the chosen day's
/// tasks, and the withdrawal progress towards 200 that claimed tasks add, with a countdown to the event's end.
/// </summary>
public sealed class UINewUserGift : PageBase
{
    public const string PATH = "NewUserGift/UINewUserGift";
    public const string DAY_ITEM_PATH = "NewUserGift/NewUserGiftDayItem";
    public const string TASK_ITEM_PATH = "NewUserGift/NewUserTaskItem";
    public const int MaxProgress = 200;
    public const float DayCellStep = 130f;
    public const string LockedDayToast = "第{0}天的任务尚未开放";
    public const string NotMetToast = "未满足条件";

    [BindPath("Content_tr")] private Node Content_tr = null!;
    [BindPath("Content_tr/txtClose_tr")] private Node txtClose_tr = null!;
    [BindPath("Content_tr/wxtx_tt/hb_tr")] private Node hb_tr = null!;
    [BindPath("Content_tr/wxtx_tt/wxWithdraw_tr")] private Node wxWithdraw_tr = null!;
    [BindPath("Content_tr/wxtx_tt/countdown_txtpro")] private Label countdown_txtpro = null!;
    [BindPath("Content_tr/wxtx_tt/Slider_tr")] private Node Slider_tr = null!;
    [BindPath("Content_tr/wxtx_tt/Slider_tr/progress_txtpro")] private Label progress_txtpro = null!;
    [BindPath("Content_tr/Scroll View/Viewport/svContentDay_tr")] private Node svContentDay_tr = null!;
    [BindPath("Content_tr/Scroll View (1)/Viewport/svContent_tr")] private Node svContent_tr = null!;

    /// <summary>
    /// BuildTasks looks up the chosen strip position as a key here, so the keys must run 0, 1, 2
    /// and so on, in enumeration order.
    /// </summary>
    private Dictionary<int, List<NewTaskCfgEntry>> mCfgList = new();
    /// <summary>
    /// Zero-based position of the latest open day: at 2, positions 0 to 2 can be chosen and later
    /// ones answer with the locked toast.
    /// </summary>
    private int dayCount;
    private int currentSelectPos;
    private readonly Dictionary<int, NewUserGiftDayItem> mDayItems = new();
    /// <summary>
    /// BuildTasks moves rows between this list and mCacheList, so a row is in one or the other and
    /// hidden rows are reused before new ones are instantiated.
    /// </summary>
    private readonly List<NewUserTaskItem> mShowList = new();
    private readonly List<NewUserTaskItem> mCacheList = new();
    private Tween? _progressTween;
    private Slider? _slider;
    /// <summary>
    /// Number of the newest BuildTasks run; an older run compares its own number with it after
    /// loading and gives up when they differ.
    /// </summary>
    private int _listVersion;

    public int CurrentSelectPos => currentSelectPos;
    public IReadOnlyDictionary<int, NewUserGiftDayItem> DayItems => mDayItems;
    public IReadOnlyList<NewUserTaskItem> ShownTasks => mShowList;
    public string ProgressText => progress_txtpro.Text;
    public string CountdownText => countdown_txtpro.Text;

    /// <summary>True once the day strip and the chosen day's tasks are built.</summary>
    public bool IsBuilt { get; private set; }

    /// <summary>
    /// Looked up anew at each use and null while there is no LocalAccess instance, so callers have
    /// to handle null.
    /// </summary>
    private static NewUserGiftData? Data => LocalAccess.Instance?.mNewUserGiftData;

    protected override void OnPageAwake()
    {
        BindCom();
        _slider = Slider_tr.GetComponent<Slider>();
        if (_slider != null) _slider.MaxValue = MaxProgress;
        mCfgList = Maple.GetCfg<NewTaskCfg>()?.GetNewUserCfgByDay() ?? new Dictionary<int, List<NewTaskCfgEntry>>();
        var data = Data;
        dayCount = data?.GetDays() ?? 0;
        // Starts on the first day with work left, but never beyond the open days: with dayCount 2
        // and the first unfinished day at position 4, position 2 is chosen.
        currentSelectPos = Math.Min(dayCount, FirstUnfinishedPos());
        Throttled(txtClose_tr, Close);
        Throttled(wxWithdraw_tr, () => UIToastPopup.Show(NotMetToast));
        RefreshProgress();
        RefreshCountdown();
        // The direct call above fills the label at once; without it the label would wait 10 s for
        // the first tick.
        Observable.Interval(TimeSpan.FromSeconds(10), EngineReactive.Current.RealTime).Subscribe(this, static (_, page) => page.RefreshCountdown()).AddTo(this);
        Build().Forget("UINewUserGift.Build");
    }

    private async Task Build()
    {
        // The days come first because BuildDays sets the strip's width, from which the scroll
        // limit is computed.
        await BuildDays();
        ScrollToSelectedDay();
        await BuildTasks(currentSelectPos);
        // Reports the first build; later rebuilds do not reset it.
        IsBuilt = true;
    }

    /// <summary>Moves the strip so the chosen day comes first, but never past the strip's last day.</summary>
    private void ScrollToSelectedDay()
    {
        var viewport = svContentDay_tr.Parent?.Size.X ?? 0f;
        // The strip scrolls towards negative X. With a viewport of 600 and a strip of 1040 the
        // limit is -440, so position 2 scrolls to -260 while position 5 wants -650 and stops at
        // -440. A strip narrower than the viewport stays at 0.
        var furthest = Math.Min(0f, viewport - svContentDay_tr.SizeDelta.X);
        var strip = svContentDay_tr.AnchoredPosition;
        svContentDay_tr.AnchoredPosition = strip with { X = Math.Max(-DayCellStep * currentSelectPos, furthest) };
    }

    private void Throttled(Node node, Action action)
    {
        var button = node.GetComponent<Button>() ?? node.AddComponent<Button>();
        TarnTools.ThrottleClick(button, 0.5).Subscribe(_ => action()).AddTo(this);
    }

    /// <summary>The position of the first day holding an unfinished task; the last day when every task is finished.</summary>
    private int FirstUnfinishedPos()
    {
        // Without data, progress counts as 0, so the first day holding a task with a positive
        // target is returned. An empty table gives 0.
        var data = Data;
        var i = 0;
        foreach (var (_, tasks) in mCfgList)
        {
            foreach (var task in tasks)
            {
                if ((data?.GetProgress(task.mTaskType, task.mId) ?? 0) < task.mTargetCount) return i;
            }
            i++;
        }
        return Math.Max(0, mCfgList.Count - 1);
    }

    private void RefreshProgress()
    {
        var total = Data?.GetTotalTaskProgress() ?? 0;
        if (total == 0)
        {
            SetProgress(0);
            return;
        }
        _progressTween?.Kill();
        // The new animation starts from the slider's present value, so replacing one that is still
        // running causes no jump.
        var from = _slider?.Value ?? 0f;
        _progressTween = Tween.Float(from, total, 1f, SetProgress).SetTarget(this);
    }

    private void SetProgress(float value)
    {
        if (IsDestroyed) return;
        if (_slider != null) _slider.Value = value;
        // The cast drops the fraction, so a mid-animation value of 49.8 reads 49/200.
        progress_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (int)value, MaxProgress);
    }

    private void RefreshCountdown()
    {
        var data = Data;
        if (data == null || IsDestroyed) return;
        // Both times are in ticks; once the end has passed the difference is negative and is held
        // at 0.
        var left = Math.Max(0, data.GetCloseGiftPopTime() - data.Now().Ticks);
        countdown_txtpro.Text = TarnTools.ConvertTimeShowStr(left);
    }

    private async Task BuildDays()
    {
        if (mCfgList.Count == 0) return;
        var template = await Maple.LoadAsync<Prefab>(DAY_ITEM_PATH);
        if (template == null || IsDestroyed)
        {
            if (template == null) MDebug.LogError("UINewUserGift: the day template {0} is missing", DAY_ITEM_PATH);
            return;
        }
        var w = template.Root.SizeDelta.X;
        svContentDay_tr.SizeDelta = svContentDay_tr.SizeDelta with { X = w * mCfgList.Count };
        var i = 0;
        foreach (var day in mCfgList.Keys)
        {
            // Items from an earlier run are kept and bound again, which is how the selected mark
            // moves after a tap.
            if (!mDayItems.TryGetValue(i, out var item))
            {
                item = NewUserGiftDayItem.Get(template.Instantiate(svContentDay_tr));
                mDayItems[i] = item;
            }
            item.Bind(day, string.Format(CultureInfo.InvariantCulture, "第{0}天", day + 1), currentSelectPos == i);
            item.Listener = i <= dayCount ? OnDayItemClick : OnLockedDayClick;
            item.Node.AnchoredPosition3D = new Vector3(w * i, 0, 0);
            i++;
        }
    }

    /// <summary>A day not reached yet answers its tap: its tasks open on that day.</summary>
    public static void OnLockedDayClick(int pos) =>
        UIToastPopup.Show(string.Format(CultureInfo.InvariantCulture, LockedDayToast, pos + 1));

    public void OnDayItemClick(int pos)
    {
        // Stored before the rebuild, because BuildDays reads it to decide which item is marked as
        // selected.
        currentSelectPos = pos;
        BuildDays().Forget("UINewUserGift.BuildDays");
        BuildTasks(pos).Forget("UINewUserGift.BuildTasks");
    }

    private async Task BuildTasks(int day)
    {
        // If a second day is tapped while run 5 is loading, run 6 starts; run 5 then resumes, sees
        // 6 and returns without touching the rows.
        var version = ++_listVersion;
        // Old rows are hidden before anything is loaded, so a day without tasks shows an empty
        // list and a run that gives up leaves its rows in the cache.
        foreach (var row in mShowList)
        {
            row.Node.SetActive(false);
            mCacheList.Add(row);
        }
        mShowList.Clear();
        if (!mCfgList.TryGetValue(day, out var tasks) || tasks.Count == 0) return;
        var template = await Maple.LoadAsync<Prefab>(TASK_ITEM_PATH);
        // A later rebuild (another day chosen meanwhile) owns the list.
        if (template == null || IsDestroyed || version != _listVersion)
        {
            if (template == null) MDebug.LogError("UINewUserGift: the task template {0} is missing", TASK_ITEM_PATH);
            return;
        }
        var h = template.Root.SizeDelta.Y;
        svContent_tr.SizeDelta = svContent_tr.SizeDelta with { Y = h * tasks.Count };
        var data = Data;
        for (var i = 0; i < tasks.Count; i++)
        {
            NewUserTaskItem row;
            if (mCacheList.Count > 0)
            {
                // Taken from the end, so a row may come back for a different task or place; Bind,
                // the callback and the position are therefore set again each time.
                row = mCacheList[^1];
                mCacheList.RemoveAt(mCacheList.Count - 1);
            }
            else
            {
                row = NewUserTaskItem.Get(template.Instantiate(svContent_tr));
            }
            row.Node.SetActive(true);
            var task = tasks[i];
            row.Bind(i, task, data?.GetProgress(task.mTaskType, task.mId) ?? 0, data?.IsGiftAlreadyGet(task.mId) == true);
            row.Callback = OnTaskBtnClick;
            row.Node.AnchoredPosition3D = new Vector3(0, -h * i, 0);
            mShowList.Add(row);
        }
    }

    public void OnTaskBtnClick(Node node, int pos, NewTaskCfgEntry task)
    {
        var data = Data;
        if (data == null) return;
        // Progress is read again at the tap, since it may have changed after the row was bound. An
        // unfinished task leads the player to where it is done and claims nothing; the cases match
        // the types whose button NewUserTaskItem keeps enabled.
        if (data.GetProgress(task.mTaskType, task.mId) < task.mTargetCount)
        {
            switch (task.mTaskType)
            {
                case 3:
                    Maple.OpenPageAsyncForget(UIClockIn.PATH);
                    Close();
                    break;
                case 1:
                    if (!BattleHandleSystem.Instance.OpenRedPackFormSky()) UIToastPopup.Show(UITaskItem.NoSkyRedPack);
                    Close();
                    break;
            }
            return;
        }
        // A refused claim changes nothing on the page. The claim has to precede the calls below,
        // which read the claimed flags and the total back from the same data.
        if (!data.MarkGiftStatus(task)) return;
        // Taken before the rebuild, which may hand the tapped button to another row.
        var from = node.WorldPosition;
        BuildTasks(currentSelectPos).Forget("UINewUserGift.BuildTasks");
        RefreshProgress();
        RedPackEffectManager.Instance.CreateParticle(from, hb_tr.WorldPosition, Content_tr, 5, false);
    }

    /// <summary>Whether some task of the whole event is finished and not claimed; the main page's new-user button shows it.</summary>
    public static bool HasRedPoint()
    {
        // Static and independent of an open page, so it can be asked at any time; missing data or
        // a missing table counts as nothing to claim. It goes through the table's entries without
        // checking which day is open.
        var data = Data;
        var table = Maple.GetCfg<NewTaskCfg>();
        if (data == null || table == null) return false;
        foreach (var task in table.EntryList)
        {
            if (task != null && !data.IsGiftAlreadyGet(task.mId) && data.GetProgress(task.mTaskType, task.mId) >= task.mTargetCount) return true;
        }
        return false;
    }

    /// <summary>
    /// Stops a running animation from calling SetProgress on a page that is gone.
    /// </summary>
    protected override void OnPageDestroy() => _progressTween?.Kill();
}
