using Engine;
using MapleKit;
using Tarn;
using Tarn.Data;

namespace GameRedPack;

/// <summary>The piggy-bank page: the tickets in the box and a button that draws it once the server marks it ripe.</summary>
public sealed class Money : PageBase
{
    public const string DrawText = "领取";
    public const string LaterText = "明日领取";
    public const string NotRipeToast = "存钱罐明天才能领取哦";
    public const int TicketsPerYuan = 100;

#pragma warning disable CS0649 // bound by BindCom
    [BindPath("mengban_tr")] private Node? mengban_tr;
    [BindPath("panrt_tr")] private Node? panrt_tr;
    [BindPath("panrt_tr/Red_txtpro")] private Label? Red_txtpro;
    [BindPath("panrt_tr/Close_btn")] private Button? Close_btn;
    [BindPath("panrt_tr/Video_btn")] private Button? Video_btn;
    [BindPath("panrt_tr/Video_btn/next_txtpro")] private Label? next_txtpro;
#pragma warning restore CS0649

    private bool _closing;
    private bool _drawing;

    public string AmountText => Red_txtpro?.Text ?? string.Empty;
    public string ButtonText => next_txtpro?.Text ?? string.Empty;
    public Node? DrawButton => Video_btn?.Node;
    public Node? CloseButton => Close_btn?.Node;

    /// <summary>The running draw, for callers that wait for its answer.</summary>
    public Task<bool>? Draw { get; private set; }

    protected override void OnPageAwake()
    {
        BindCom();
        Video_btn?.AddButtonClick(VideoOnClick, this);
        Close_btn?.AddButtonClick(CloseBtnOnClick, this);
        if (panrt_tr != null) RedPackManager.Instance.DoSclceAnim(panrt_tr);
        RedPackManager.Instance.UpdatePiggyBankInfo();
        var bank = LocalAccess.Instance?.PlayerData?.PiggyBankInfo;
        // The box holds tickets; money is shown in yuan everywhere, 100 tickets to the yuan.
        if (Red_txtpro != null) Red_txtpro.Text = YuanText(bank?.reward_tickets ?? 0);
        if (next_txtpro != null) next_txtpro.Text = bank?.status == 2 ? DrawText : LaterText;
    }

    /// <summary>Tickets as yuan with two decimals, "3.93元".</summary>
    public static string YuanText(long tickets) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F2}元", tickets / (double)TicketsPerYuan);

    public void VideoOnClick()
    {
        if (_drawing) return;
        if (LocalAccess.Instance?.PlayerData?.PiggyBankInfo.status != 2)
        {
            // "明日领取": the box is not ripe yet; the tap is answered all the same.
            UIToastPopup.Show(NotRipeToast);
            return;
        }
        _drawing = true;
        Draw = DrawAsync();
        SdkLog("cus_cunqianguan_tiqu");
    }

    /// <summary>
    /// A refusal and a failed request both end in the toast and false, so a caller awaiting Draw
    /// need not catch the latter.
    /// </summary>
    private async Task<bool> DrawAsync()
    {
        try
        {
            var drawn = await RedPackManager.Instance.AddRedPackAsync();
            if (!drawn) UIToastPopup.Show(RedPack.ClaimFailedToast);
            return drawn;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            MDebug.LogWarning("Piggy bank not drawn: {0}", e.Message);
            UIToastPopup.Show(RedPack.ClaimFailedToast);
            return false;
        }
        finally
        {
            _drawing = false;
        }
    }

    public void CloseBtnOnClick()
    {
        if (_closing) return;
        _closing = true;
        mengban_tr?.SetActive(false);
        // The page closes in the animation's callback; _closing stays set so that further clicks
        // cannot start a second one.
        RedPackManager.Instance.DoSclceAnimBeak(Node, Close);
    }

    protected override void OnPageClose() => SdkLog("cus_cunqianguan_close");

    private static void SdkLog(string key) => SdkBridgeManager.Instance?.LogEvent(key);
}
