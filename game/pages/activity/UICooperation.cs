using System.Globalization;
using System.Numerics;
using Engine;
using MapleKit;
using R3;
using Tarn.Server;

namespace Tarn;

/// <summary>
/// The cooperation page: a back button, the three task rows laid out from the row template, each counting down the
/// time left today, and the guide. Inviting friends and promoting need the phone's sharing, which a desktop does
/// not have: those buttons (去推广, 邀请好友, each row's 去完成) are not shown. 收益明细 says there is nothing yet.
/// </summary>
public sealed class UICooperation : PageBase
{
    public const string PATH = "Cooperation/UICooperation";
    public const string ITEM_PATH = "Cooperation/CooperationTaskItem";
    public const int RowCount = 3;
    public const string CountDownText = "剩余时间 {0:D2}:{1:D2}:{2:D2}";
    public const string NoEarningsToast = "暂无收益明细";
    public const string GuideTitle = "赚钱攻略";
    public const string GuideText =
        "1. 邀请好友一起玩，好友每完成一个合作任务，你都能获得红包奖励。\n" +
        "2. 合作任务每天更新，请在剩余时间内完成。\n" +
        "3. 邀请好友需要在手机上分享，电脑版暂不支持邀请。";

    /// <summary>The clock the countdown reads: the server's time once synchronised, else the machine's.</summary>
    public static Func<DateTime> Clock { get; set; } = DefaultClock;

    [BindPath("titlebar/backBtn_tr")] private Node backBtn_tr = null!;
    [BindPath("bottom/Scroll View/Viewport/svContent_tr")] private Node svContent_tr = null!;
    [BindPath("center/top/gxdetails_tr")] private Node gxdetails_tr = null!;
    [BindPath("center/makeMoney_gl_tr")] private Node makeMoney_gl_tr = null!;
    [BindPath("center/promoteBtn_tr")] private Node promoteBtn_tr = null!;
    [BindPath("center/inviteBtn_tr")] private Node inviteBtn_tr = null!;

    private readonly Dictionary<int, CooperationTaskItem> _rows = new();

    public IReadOnlyDictionary<int, CooperationTaskItem> Rows => _rows;

    public static DateTime DefaultClock() => ServerManager.ServerTime is { IsSynced: true } server ? server.Now : DateTime.Now;

    /// <summary>The countdown text for <paramref name="now"/>: the time left until the next midnight.</summary>
    public static string CountDown(DateTime now)
    {
        var left = now.Date.AddDays(1) - now;
        return string.Format(CultureInfo.InvariantCulture, CountDownText, (int)left.TotalHours, left.Minutes, left.Seconds);
    }

    protected override void OnPageAwake()
    {
        BindCom();
        var back = backBtn_tr.GetComponent<Button>() ?? backBtn_tr.AddComponent<Button>();
        TarnTools.ThrottleClick(back, 0.5).Subscribe(_ => Close()).AddTo(this);
        promoteBtn_tr.SetActive(false);
        inviteBtn_tr.SetActive(false);
        Clicks(gxdetails_tr).Subscribe(_ => UIToastPopup.Show(NoEarningsToast)).AddTo(this);
        Clicks(makeMoney_gl_tr).Subscribe(_ => UITextPage.Show(GuideTitle, GuideText).Forget("UICooperation guide")).AddTo(this);
        LayOutRows().Forget("UICooperation.LayOutRows");
        CountDownEverySecond(Node.DestroyCancellationToken).Forget("UICooperation countdown");
    }

    private static Observable<Unit> Clicks(Node node) =>
        TarnTools.ThrottleClick(node.GetComponent<Button>() ?? node.AddComponent<Button>(), 0.5);

    private async Task LayOutRows()
    {
        var template = await Maple.LoadAsync<Prefab>(ITEM_PATH);
        if (template == null || IsDestroyed)
        {
            if (template == null) MDebug.LogError("UICooperation: the row template {0} is missing", ITEM_PATH);
            return;
        }
        var h = template.Root.SizeDelta.Y;
        svContent_tr.SizeDelta = svContent_tr.SizeDelta with { Y = h * RowCount };
        for (var i = 0; i < RowCount; i++)
        {
            if (!_rows.TryGetValue(i, out var row))
            {
                row = template.Instantiate(svContent_tr).AddComponent<CooperationTaskItem>();
                _rows[i] = row;
            }
            row.Node.LocalScale = Vector3.One;
            row.Node.AnchoredPosition3D = new Vector3(0, -h * i - 15, 0);
            row.ShowCountDown(CountDown(Clock()));
        }
    }

    /// <summary>Refreshes the rows' countdown once a second of real time while the page lives.</summary>
    private async Task CountDownEverySecond(CancellationToken ct)
    {
        var loop = Runtime.Require.Loop;
        while (!ct.IsCancellationRequested)
        {
            var text = CountDown(Clock());
            foreach (var row in _rows.Values) row.ShowCountDown(text);
            await loop.Delay(1.0, realTime: true, ct: ct);
        }
    }
}
