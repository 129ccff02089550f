using System.Globalization;
using Engine;
using Game.Cfg;
using GameRedPack;
using MapleKit;

namespace Tarn;

/// <summary>One task row: description, progress bar and text, and one of the go button, the collect button, the not-reached mark or the collected mark.</summary>
public sealed class UITaskItem : Component, IBindCom
{
    public enum EState
    {
        eGet = 0,
        eGot = 1,
        eSkip = 2,
        eNoAch = 3,
    }

    [BindPath("Image/des_txtpro")] private Label des_txtpro = null!;
    [BindPath("ImgCurrentProgress/progress_img")] private Image progress_img = null!;
    [BindPath("ImgCurrentProgress/lableProgress_txtpro")] private Label lableProgress_txtpro = null!;
    [BindPath("btnGo_btn")] private Button btnGo_btn = null!;
    [BindPath("BtnGetAward_btn")] private Button BtnGetAward_btn = null!;
    [BindPath("NoAch_tr")] private Node NoAch_tr = null!;
    [BindPath("GotReward_tr")] private Node GotReward_tr = null!;

    public TaskCfgEntry? mInfo { get; private set; }
    public UITask? mUI { get; private set; }
    public EState State { get; private set; }

    public string Description => des_txtpro.Text;
    public string ProgressText => lableProgress_txtpro.Text;

    public static UITaskItem Get(Node obj) => ComBinder.GetItem<UITaskItem>(obj);

    public void BindCom() => ComBinder.Bind(this, Node);

    public void InitData(TaskCfgEntry info, Node root, UITask ui)
    {
        mInfo = info;
        mUI = ui;
        var node = Node;
        node.SetParent(root, false);
        node.AnchoredPosition3D = System.Numerics.Vector3.Zero;
        node.LocalScale = System.Numerics.Vector3.One;
        node.LocalEulerAngles = System.Numerics.Vector3.Zero;
        btnGo_btn.AddButtonClick(OnClickSkip, this);
        BtnGetAward_btn.AddButtonClick(OnClickGetReward, this);
        var c = CultureInfo.InvariantCulture;
        des_txtpro.Text = string.Format(c, info.mTask, info.mTargetCount);
        var cur = UITask.GetCurProgress(info.mTaskType);
        // A counter past its goal reads as the goal reached: "20/20", not "34/20".
        lableProgress_txtpro.Text = string.Format(c, "{0}/{1}", Math.Min(cur, Math.Max(0, info.mTargetCount)), info.mTargetCount);
        progress_img.FillAmount = info.mTargetCount <= 0 ? 1f : Math.Clamp((float)cur / info.mTargetCount, 0f, 1f);
        InitBtnState(cur, info.mTargetCount);
    }

    public void InitBtnState(int cur, int tar)
    {
        if (mInfo == null) return;
        // Progress is tested before the collected flag, so 4 of 5 gives the go button or the
        // not-reached mark whatever the flag says.
        if (cur < tar)
        {
            SetBtnState(mInfo.mSkipType == (int)UITask.ESkipType.eNothing ? EState.eNoAch : EState.eSkip);
            return;
        }
        // Comparing with true makes missing local data count as not collected.
        var got = LocalAccess.Instance?.mTaskData?.GetTaskItemState(mInfo.mIndex) == true;
        SetBtnState(got ? EState.eGot : EState.eGet);
    }

    public void SetBtnState(EState state)
    {
        State = state;
        // Each node is compared with a different state, so one of the four is on at a time.
        btnGo_btn.Node.SetActive(state == EState.eSkip);
        NoAch_tr.SetActive(state == EState.eNoAch);
        BtnGetAward_btn.Node.SetActive(state == EState.eGet);
        GotReward_tr.SetActive(state == EState.eGot);
    }

    /// <summary>Leads to where the task advances, then closes the task page.</summary>
    public void OnClickSkip()
    {
        if (mInfo == null) return;
        switch ((UITask.ESkipType)mInfo.mSkipType)
        {
            case UITask.ESkipType.eSign:
                Maple.OpenPageAsyncForget(UIClockIn.PATH);
                break;
            case UITask.ESkipType.eOnlineReward:
                Maple.OpenPageAsyncForget(DailyRewardPath);
                break;
            case UITask.ESkipType.eRewardFromSky:
                // No page opens for this kind; the toast appears when the battle system returns
                // false.
                if (!BattleHandleSystem.Instance.OpenRedPackFormSky()) UIToastPopup.Show(NoSkyRedPack);
                break;
            case UITask.ESkipType.eActivity:
                Maple.OpenPageAsyncForget(UINextDay.PATH);
                break;
        }
        // Reached from each case, also after the toast and for a skip type without a case.
        mUI?.Close();
    }

    public const string DailyRewardPath = "DailyReward/UIDailyReward";
    public const string NoSkyRedPack = "没有可打开的空投红包";

    /// <summary>
    /// Opens the task's red packet; only a claimed packet marks the task collected. The mark goes on the task even
    /// when this row is gone by the time the packet answers (its page closed), and no second claim starts meanwhile.
    /// </summary>
    public void OnClickGetReward()
    {
        if (mInfo is not { } info) return;
        var tasks = LocalAccess.Instance?.mTaskData;
        var claims = TaskRewardClaims.Instance;
        if (tasks == null || tasks.GetTaskItemState(info.mIndex) || !claims.TryBegin(info.mIndex)) return;
        RewardPackets.Open(RedPackType.Task, info.mId, success =>
        {
            claims.End(info.mIndex);
            if (!success) return;
            tasks.SetTaskItemGotState(info.mIndex);
            if (!IsDestroyed) SetBtnState(EState.eGot);
            else ShowCollectedOnOpenPage(info.mIndex);
        });
    }

    /// <summary>A task page opened again while the claim was in flight shows the task collected too.</summary>
    private static void ShowCollectedOnOpenPage(int index)
    {
        if (Maple.FindPage(UITask.PATH) is not UITask { IsClosed: false } page) return;
        foreach (var row in page.mDailyItems.Concat(page.mAchItems))
        {
            if (!row.IsDestroyed && row.mInfo?.mIndex == index) row.SetBtnState(EState.eGot);
        }
    }
}
