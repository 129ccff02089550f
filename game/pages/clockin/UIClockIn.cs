using Engine;
using GameRedPack;
using MapleKit;
using R3;
using Tarn.Ads;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn;

/// <summary>
/// The sign-in page: a seven-day strip following the player's sign-in count, and a button that signs in for a
/// rewarded video once the server confirms it, paying the sign-in red packet.
/// </summary>
public sealed class UIClockIn : PageBase
{
    public const string PATH = "ClockIn/UIClockIn";
    public const int SignRedPackId = 1003;
    public const int DayCount = 7;
    public const string AlreadySignedToast = "今天已经签到过啦，明天再来吧";
    public const string NetworkToast = "签到失败,请检查网络";

    [BindPath("Content/close_btn")] private Button close_btn = null!;
    [BindPath("Content/get_btn")] private Button get_btn = null!;
    [BindPath("Content/get_btn/rv_img")] private Image rv_img = null!;
    [BindPath("Content/get_btn/get_txtpro")] private Label get_txtpro = null!;

    [SerializeField] private List<ClockInDayItem> dayItems = new();

    /// <summary>
    /// A video watched for a sign-in the server has not answered yet (the request failed on the way): the next tap
    /// retries the sign-in without a second video. Kept across openings for the run.
    /// </summary>
    private static bool s_videoOwed;

    private const float TextBesideVideoX = 28;

    private bool _busy;

    public IReadOnlyList<ClockInDayItem> DayItems => dayItems;

    public bool IsGetEnabled => get_btn.Interactable;

    protected override void OnPageAwake()
    {
        BindCom();
        close_btn.AddButtonClick(Close, this);
        get_btn.AddButtonClick(OnClockInClick, this);
        LocalAccess.Instance?.PlayerData.ClockInCount.Subscribe(this, static (c, page) => page.ShowCount(c)).AddTo(this);
    }

    private void ShowCount(int count)
    {
        for (var i = 0; i < dayItems.Count; i++)
        {
            dayItems[i].IsDone = i < count;
            dayItems[i].IsToday = i == count;
        }
        RefreshButton();
    }

    private void RefreshButton()
    {
        var player = LocalAccess.Instance?.PlayerData;
        var count = player?.ClockInCount.Value ?? DayCount;
        get_btn.Interactable = !_busy && count < DayCount;
        var signed = player?.IsClockInToday.Value == true;
        get_txtpro.Text = signed ? "今日已签到" : s_videoOwed ? "重新签到" : "看视频签到";
        var video = !signed && !s_videoOwed;
        rv_img.Node.SetActive(video);
        // Without the video mark the text takes the middle of the button.
        get_txtpro.Node.AnchoredPosition = get_txtpro.Node.AnchoredPosition with { X = video ? TextBesideVideoX : 0 };
    }

    public void OnClockInClick() => ClockIn().Forget("UIClockIn.ClockIn");

    /// <summary>Signs in: the video (unless one is owed), the server's confirmation, then the sign-in red packet.</summary>
    public async Task ClockIn()
    {
        var access = LocalAccess.Instance;
        if (access == null || _busy) return;
        var player = access.PlayerData;
        if (player.IsClockInToday.Value)
        {
            UIToastPopup.Show(AlreadySignedToast);
            return;
        }
        _busy = true;
        RefreshButton();
        try
        {
            if (!s_videoOwed)
            {
                if (!await AdsManager.Instance.ShowAd(AdsManager.AD_UNIFIEDRV, "")) return;
                s_videoOwed = true;
            }
            ServerResponse<SignInResponse> reply;
            try
            {
                reply = await ServerManager.SignInReply();
            }
            catch (Exception e)
            {
                MDebug.LogError("Sign-in request failed: {0}", ServerLog.Describe(e));
                UIToastPopup.Show(NetworkToast);
                return;
            }
            s_videoOwed = false;
            if (reply.code == ServerCodes.AlreadySignedIn)
            {
                player.IsClockInToday.Value = true;
                UIToastPopup.Show(AlreadySignedToast);
                return;
            }
            if (reply.code != 0 || reply.data is not { } data)
            {
                MDebug.LogWarning("Sign-in refused with code {0}: {1}", reply.code, reply.message);
                return;
            }
            player.ClockInCount.Value = data.already_sign_in_day;
            player.IsClockInToday.Value = true;
            access.mNewUserGiftData?.AddSignInCount(1);
            if (access.mTaskData != null) access.mTaskData.DailySign.Value = true;
            RewardPackets.Open(RedPackType.Sign, SignRedPackId, null);
            PageEvents.Log("cus_signin_open");
        }
        finally
        {
            _busy = false;
            if (!IsDestroyed) RefreshButton();
        }
    }

    public void OnCloseClick()
    {
        Close();
        PageEvents.Log("cus_signin_close");
    }

    /// <summary>Whether today's sign-in is still open; the main page's sign-in button shows it.</summary>
    public static bool HasRedPoint() => LocalAccess.Instance?.PlayerData.IsClockInToday.Value == false;
}
