using System.Globalization;
using Engine;
using GameRedPack;
using MapleKit;
using R3;
using Tarn.Ads;
using Tarn.Server;

namespace Tarn;

/// <summary>
/// The next-day limited activity run by the server: enrol today; once the server marks the reward ready, watch a
/// video to collect its red packet, and be enrolled for the next round.
/// </summary>
public sealed class UINextDay : PageBase
{
    public const string PATH = "TimeLimit/UINextDay";
    public const string ATLAS = "TimeLimit/timelimit";
    public const int StatusOpen = 1;
    public const int StatusEnrolled = 2;
    public const int StatusReady = 3;

    /// <summary>Tickets per yuan, as on the withdrawal page (the server pays the round in tickets).</summary>
    public const int TicketsPerYuan = 100;

    public const string EnrollFailedToast = "报名失败";
    public const string AdLoadingToast = "广告正在加载...";
    public const string DrawFailedToast = "领取失败";
    public const string NetworkToast = "网络异常,请检查网络";

    [BindPath("content/txtClose_tr")] private Node txtClose_tr = null!;
    [BindPath("content/xianshihuodong/btnClose_tr")] private Node btnClose_tr = null!;
    [BindPath("content/xianshihuodong/baoming/btnCommit_tr")] private Node btnCommit_tr = null!;
    [BindPath("content/xianshihuodong/baoming/txtReward_txtpro")] private Label txtReward_txtpro = null!;
    [BindPath("content/xianshihuodong/baoming/alert_tr")] private Node alert_tr = null!;
    [BindPath("content/xianshihuodong/baoming/alert_tr/label_txtpro")] private Label label_txtpro = null!;

    /// <summary>A video watched for a reward whose request failed on the way: the next tap asks again without one.</summary>
    private static bool s_videoOwed;

    private bool _busy;

    public string RewardText => txtReward_txtpro.Text;
    public string AlertText => label_txtpro.Text;
    public bool IsAlertShown => alert_tr.ActiveSelf;
    public bool IsCommitEnabled => CommitButton?.Interactable == true;

    private Button? CommitButton => btnCommit_tr.GetComponent<Button>();

    private static ActivityInfo? Record => LocalAccess.Instance?.PlayerData.ActivityInfo;

    /// <summary>Enrolment open or a reward waiting: the main page's red point.</summary>
    public static bool HasRedPoint() => IsNeedShow();

    public static bool IsNeedShow() => Record is { status: StatusOpen or StatusReady };

    /// <summary>The activity runs (open, enrolled or ready): the main page shows its button.</summary>
    public static bool IsCanShow() => Record is { status: StatusOpen or StatusEnrolled or StatusReady };

    protected override void OnPageAwake()
    {
        BindCom();
        RefreshView();
        Throttled(txtClose_tr, Close);
        Throttled(btnClose_tr, Close);
        Throttled(btnCommit_tr, OnCommit);
    }

    private void Throttled(Node node, Action action)
    {
        if (node.GetComponent<Button>() is not { } button)
        {
            MDebug.LogWarning("UINextDay: {0} has no button", node.Name);
            return;
        }
        TarnTools.ThrottleClick(button, 0.5).Subscribe(_ => action()).AddTo(this);
    }

    private void OnCommit()
    {
        if (_busy) return;
        if (Record?.status == StatusOpen) EnrollFromButton().Forget("UINextDay.Enroll");
        else DrawReward().Forget("UINextDay.DrawReward");
    }

    public void RefreshView()
    {
        if (IsDestroyed) return;
        var info = Record ?? new ActivityInfo();
        var c = CultureInfo.InvariantCulture;
        var yuan = info.reward_tickets / TicketsPerYuan;
        txtReward_txtpro.Text = info.reward_tickets == 0 ? "" : string.Format(c, "¥{0}元", yuan);
        label_txtpro.Text = string.Format(c, " {0}", yuan);
        if (CommitButton is { } commit)
        {
            commit.Interactable = !_busy && info.status is StatusOpen or StatusReady;
            var sprite = info.status switch
            {
                StatusReady => "rwlq_an",
                StatusEnrolled => "bmcg_an",
                StatusOpen => "bm_an",
                _ => null,
            };
            if (sprite != null && commit.Image is { } image) TarnTools.LoadSprite(image, ATLAS, sprite);
        }
        alert_tr.SetActive(info.status != StatusReady);
    }

    /// <summary>The commit button's enrolment: the button stays off until the server has answered.</summary>
    private async Task EnrollFromButton()
    {
        _busy = true;
        RefreshView();
        try
        {
            await Enroll(false);
        }
        finally
        {
            _busy = false;
            RefreshView();
        }
    }

    /// <summary>Enrols for the current round; <paramref name="auto"/> is the silent re-enrolment after a reward.</summary>
    public async Task Enroll(bool auto)
    {
        bool enrolled;
        try
        {
            enrolled = await ServerManager.ActivityEnroll();
        }
        catch (Exception e)
        {
            MDebug.LogError("Activity enrolment failed: {0}", ServerLog.Describe(e));
            UIToastPopup.Show(NetworkToast);
            return;
        }
        var access = LocalAccess.Instance;
        if (!enrolled || access == null)
        {
            UIToastPopup.Show(EnrollFailedToast);
            return;
        }
        if (access.mTaskData != null) access.mTaskData.DailyActivityNums.Value += 1;
        access.PlayerData.ActivityInfo.status = StatusEnrolled;
        access.PlayerData.MarkChanged();
        if (auto) return;
        RefreshView();
        PageEvents.Log("cus_xianshihuodong_baoming");
    }

    /// <summary>Collects a ready reward: a video (unless one is owed), the server's payout, then its red packet and the next enrolment.</summary>
    public async Task DrawReward()
    {
        var access = LocalAccess.Instance;
        if (access == null || _busy) return;
        _busy = true;
        RefreshView();
        try
        {
            if (!s_videoOwed)
            {
                if (!await AdsManager.Instance.ShowAd(AdsManager.AD_UNIFIEDRV, ""))
                {
                    UIToastPopup.Show(AdLoadingToast);
                    return;
                }
                s_videoOwed = true;
            }
            ActivityRewardResponse? reply;
            try
            {
                reply = await ServerManager.ActivityReward();
            }
            catch (Exception e)
            {
                MDebug.LogError("Activity reward request failed: {0}", ServerLog.Describe(e));
                UIToastPopup.Show(NetworkToast);
                return;
            }
            s_videoOwed = false;
            if (reply?.activity_info is not { } next)
            {
                UIToastPopup.Show(DrawFailedToast);
                return;
            }
            var player = access.PlayerData;
            player.ActivityInfo.reward_tickets = next.reward_tickets;
            player.ActivityInfo.status = next.status;
            player.ApplyServerTickets(reply.red_packet_tickets);
            _busy = false;
            RefreshView();
            await CloseAsync();
            RewardPackets.Open(RedPackType.Activity, next.reward_tickets, null);
            if (player.ActivityInfo.status == StatusOpen) await Enroll(true);
        }
        finally
        {
            _busy = false;
            RefreshView();
        }
    }

    protected override void OnPageClose() => PageEvents.Log("cus_xianshihuodong_close");
}
