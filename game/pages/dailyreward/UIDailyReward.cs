/*
 * Drives the daily reward page through two server flows: watching a video and withdrawing a stage.
 * Waking the page wires the buttons and the level bar, and creating it requests the stages. That
 * request and both flows end in SetData, which rebuilds the rows from the server's reply, and each
 * row hands its stage back to OnWithdraw. Each flow has its own busy flag, so one of each may run
 * at once. Because every request is awaited, the code checks again afterwards whether the page or
 * its controls still exist.
 */
using System.Globalization;
using Engine;
using MapleKit;
using R3;
using Tarn.Ads;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn;

/// <summary>
/// The daily reward: each rewarded video advances the server's reward stages, and a completed stage is withdrawn
/// as cash. The device allows <see cref="DAILYREWARD_MAX_RV_COUNT"/> videos a day before it asks the server; the
/// passed-levels bar is the final target.
/// </summary>
public sealed class UIDailyReward : PageBase
{
    public const string PATH = "DailyReward/UIDailyReward";
    /// <summary>
    /// Compared with the locally stored count before a video starts. The label takes its limit from
    /// the server's max_rv_count instead, so the two limits can differ.
    /// </summary>
    public const int DAILYREWARD_MAX_RV_COUNT = 20;

    /// <summary>The level that fills the final-target bar.</summary>
    public const float FinalTargetLevel = 9999f;

    public const string UsedUpToast = "当日可观看次数已用完，请明日再来";
    public const string NetworkToast = "网络异常,请检查网络";

    [BindPath("StageTarget/target/watchRv_btn")] private Button? watchRv_btn = null;
    [BindPath("StageTarget/target/watchRv_btn/todayRv_txtpro")] private Label? todayRv_txtpro = null;
    [BindPath("StageTarget/Scroll View/Viewport/content_tr")] private Node? content_tr = null;
    [BindPath("FinalTarget/record_btn")] private Button? record_btn = null;
    [BindPath("FinalTarget/progressBar/progress_img")] private Image? progress_img = null;
    [BindPath("FinalTarget/progressBar/tgts_qp/lvPassed_txtpro")] private Label? lvPassed_txtpro = null;
    [BindPath("Title/close_btn")] private Button? close_btn = null;
    [BindPath("Title/rule_btn")] private Button? rule_btn = null;
    [BindPath("help_tr")] private Node? help_tr = null;
    [BindPath("help_tr/helpClose_btn")] private Button? helpClose_btn = null;

    /// <summary>
    /// Rows in the order of the server's stage list, replaced as a whole by SetData.
    /// </summary>
    private readonly List<DailyRewardItem> _items = new();
    /// <summary>
    /// Set before the first await and cleared in a finally block, so a second tap during the video
    /// or the request is ignored.
    /// </summary>
    private bool _isWatching;
    private bool _isWithdrawing;

    public IReadOnlyList<DailyRewardItem> Items => _items;

    /// <summary>Whether a video flow or a withdrawal is waiting for the server.</summary>
    public bool IsBusy => _isWatching || _isWithdrawing;

    protected override void OnPageAwake()
    {
        BindCom();
        watchRv_btn?.AddButtonClick(() => OnWatchRVClick().Forget("UIDailyReward.OnWatchRVClick"), this);
        close_btn?.AddButtonClick(Close, this);
        rule_btn?.AddButtonClick(() => help_tr?.SetActive(true), this);
        helpClose_btn?.AddButtonClick(() => help_tr?.SetActive(false), this);
        record_btn?.AddButtonClick(() =>
        {
            Maple.OpenPageAsyncForget(UIDailyRewardRecord.PATH);
            CashOutEvents.Log("cus_meirijiangli_chakanmingdan");
        }, this);
        // The page is passed as state, so the static lambda captures nothing, and AddTo ties the
        // subscription to the page. Without level data the bar is left as it is.
        LocalAccess.Instance?.mLevelData?.Level.Subscribe(this, static (level, page) => page.ShowPassedLevels(level)).AddTo(this);
    }

    protected override void OnPageCreate(Arguments args) => RefreshAsync().Forget("UIDailyReward.Refresh");

    /// <summary>
    /// A null reply, or one arriving after the page has closed, is dropped silently; only a
    /// recognised request failure shows the toast.
    /// </summary>
    private async Task RefreshAsync()
    {
        try
        {
            if (await ServerManager.DailyRewardInfo() is { } data && !IsClosed) await SetData(data);
        }
        catch (Exception e) when (RequestFailure.Is(e))
        {
            MDebug.LogWarning("UIDailyReward: the stages did not come: {0}", e.Message);
            UIToastPopup.Show(NetworkToast);
        }
    }

    private void ShowPassedLevels(int level)
    {
        if (lvPassed_txtpro != null) lvPassed_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "已通过{0}关", level);
        // FinalTargetLevel is a float, so this is not integer division: level 2500 gives about
        // 0.25. The clamp keeps levels above 9999 at a full bar.
        if (progress_img != null) progress_img.FillAmount = Math.Clamp(level / FinalTargetLevel, 0f, 1f);
    }

    /// <summary>
    /// Old rows are cleared only after the template has loaded, and nothing is awaited between
    /// clearing and adding. Two overlapping calls therefore cannot leave both sets of rows; the
    /// later one to resume replaces the earlier one's.
    /// </summary>
    public async Task SetData(DailyRewardInfoResponse data)
    {
        // With a limit of 20 and 5 watched this shows 15/20; a count above the limit shows 0
        // rather than a negative number.
        if (todayRv_txtpro != null) todayRv_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "今日剩余：（{0}/{1}）", Math.Max(0, data.max_rv_count - data.today_rv_count), data.max_rv_count);
        var template = await Maple.LoadAsync<Prefab>(DailyRewardItem.PATH);
        // The page may have been destroyed while the template was loading.
        if (Node.IsDestroyed) return;
        PageRows.Clear(_items);
        if (template == null || content_tr == null || data.items == null)
        {
            MDebug.LogWarning("UIDailyReward: no stages to show");
            return;
        }
        foreach (var entry in data.items)
        {
            MDebug.Log("初始化");
            var item = DailyRewardItem.Get(template.Instantiate(content_tr, false));
            item.Init(entry, info => OnWithdraw(info).Forget("UIDailyReward.OnWithdraw"));
            _items.Add(item);
        }
    }

    /// <summary>One video flow at a time: the button stays locked from the video to the end of the reply handling.</summary>
    public async Task OnWatchRVClick()
    {
        var record = LocalAccess.Instance?.DailyRewardData;
        if (record == null || _isWatching) return;
        if (record.TodayRVCount.Value >= DAILYREWARD_MAX_RV_COUNT)
        {
            UIToastPopup.Show(UsedUpToast);
            return;
        }
        _isWatching = true;
        if (watchRv_btn != null) watchRv_btn.Interactable = false;
        try
        {
            // An unfinished video ends the flow without a server request or a count; the finally
            // block still unlocks the button.
            if (!await AdsManager.Instance.ShowAd(AdsManager.AD_UNIFIEDRV, "")) return;
            var reply = await ServerManager.DailyRewardWatchRVReply();
            switch (reply.code)
            {
                // An Ok reply without data does not match here and goes to the default branch.
                case ServerCodes.Ok when reply.data != null:
                    UIToastPopup.Show("领取成功");
                    RaiseDailyRewardCount();
                    // Counted only once the server has confirmed, so a refused or failed request
                    // does not use up one of the local 20.
                    record.TodayRVCount.Value += 1;
                    await SetData(reply.data);
                    break;
                case ServerCodes.TooFrequent:
                    UIToastPopup.Show("观看太频繁,请稍后再试");
                    break;
                default:
                    MDebug.LogWarning("UIDailyReward: video answered code {0}: {1}", reply.code, reply.message);
                    UIToastPopup.Show(UsedUpToast);
                    break;
            }
        }
        catch (Exception e) when (RequestFailure.Is(e))
        {
            MDebug.LogWarning("UIDailyReward: video reward not answered: {0}", e.Message);
            UIToastPopup.Show(NetworkToast);
        }
        finally
        {
            // Runs on every way out, including exceptions the filter lets through. The button is
            // checked because the page may have gone during the video.
            _isWatching = false;
            if (watchRv_btn != null && !watchRv_btn.IsDestroyed) watchRv_btn.Interactable = true;
        }
    }

    /// <summary>Withdraws a completed stage; an unbound account binds WeChat and the withdrawal is sent once more.</summary>
    public async Task OnWithdraw(DailyRewardInfo obj)
    {
        // Shared by all the rows, so while one stage is being withdrawn a tap on another does
        // nothing.
        if (_isWithdrawing) return;
        _isWithdrawing = true;
        try
        {
            // The request is passed as a lambda so that it can be sent again after binding. A null
            // result ends the withdrawal here without a further message.
            if (await WithdrawBinding.SendAsync(() => ServerManager.DailyRewardWithdrawReply(obj.sku_id)) is { } reply)
                await HandleWithdrawAnswer(reply);
        }
        catch (Exception e) when (RequestFailure.Is(e))
        {
            MDebug.LogWarning("UIDailyReward: withdrawal not answered: {0}", e.Message);
            UIToastPopup.Show(UIWithdraw.NetworkToast);
        }
        finally
        {
            _isWithdrawing = false;
        }
    }

    /// <summary>
    /// Only a confirmed withdrawal rebuilds the rows; the other answers show a toast and leave the
    /// stages as they were.
    /// </summary>
    private async Task HandleWithdrawAnswer(ServerResponse<DailyRewardWithdrawResponse> reply)
    {
        switch (reply.code)
        {
            case ServerCodes.Ok when reply.data != null:
                UIToastPopup.Show("提现成功");
                RaiseDailyRewardCount();
                CashOutEvents.Log("cus_meirijiangli_tixain");
                await SetData(reply.data);
                break;
            case ServerCodes.WithdrawNotBound:
                UIToastPopup.Show(WithdrawBinding.StillUnboundToast);
                break;
            case ServerCodes.WithdrawDailyLimit:
                UIToastPopup.Show("今日提现到达限额");
                break;
            case ServerCodes.WithdrawRefusedAccount:
                UIToastPopup.Show("非法用户");
                break;
            default:
                MDebug.LogWarning("UIDailyReward: withdrawal answered code {0}: {1}", reply.code, reply.message);
                UIToastPopup.Show(UIWithdraw.FailedToast);
                break;
        }
    }

    /// <summary>
    /// Raised by both a confirmed video and a confirmed withdrawal, and skipped when there is no
    /// task data.
    /// </summary>
    private static void RaiseDailyRewardCount()
    {
        if (LocalAccess.Instance?.mTaskData is { } tasks) tasks.DailyOnlineRewardNums.Value += 1;
    }

    /// <summary>The daily-reward red point: the page has nothing that calls the player back.</summary>
    public static bool HasRedPoint() => false;
}
