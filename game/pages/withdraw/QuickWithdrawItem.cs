/*
 * Shows one progress packet and hands a tap on its withdraw button to the callback given in Init.
 * The button handler reads info and onWithdraw at tap time, so a tap before Init does nothing.
 * Init writes the texts and then sets Progress and IsDone, whose setters update the bar and the
 * button.
 */
using System.Globalization;
using Engine;
using MapleKit;
using Tarn.Server;

namespace Tarn;

/// <summary>One progress red packet of the quick list: its cash amount, how full it is, and a withdraw button once it is done.</summary>
public sealed class QuickWithdrawItem : Component, IBindCom
{
    public const string PATH = "Withdraw/QuickWithdrawItem";

    /// <summary>Status of a progress red packet the server lets the player withdraw.</summary>
    public const int StatusWithdrawable = 2;

    private Label? title_txtpro = null;
    private Label? money_txtpro = null;
    private Image? progress_img = null;
    private Label? progress_txtpro = null;
    private Label? desc_txtpro = null;
    private Button? withdraw_btn = null;
    private Label? withdrawBtn_txtpro = null;

    private bool _isDone;

    public ProgressRedpackInfo? info { get; private set; }

    public Action<ProgressRedpackInfo>? onWithdraw { get; private set; }

    public Button? WithdrawButton => withdraw_btn;

    /// <summary>
    /// Takes a fraction, not a percentage: 0.756 fills the bar to that share and reads 76%.
    /// </summary>
    public float Progress
    {
        set
        {
            if (progress_img != null) progress_img.FillAmount = Math.Clamp(value, 0f, 1f);
            if (progress_txtpro != null) progress_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "{0:F0}%", value * 100);
        }
    }

    /// <summary>
    /// Kept apart from the button's Interactable, which UIWithdraw also turns off during a
    /// withdrawal; afterwards the page restores it from this flag.
    /// </summary>
    public bool IsDone
    {
        get => _isDone;
        set
        {
            _isDone = value;
            if (withdraw_btn != null) withdraw_btn.Interactable = value;
            if (withdrawBtn_txtpro != null) withdrawBtn_txtpro.Text = value ? "提现" : "未完成";
        }
    }

    public static QuickWithdrawItem Get(Node node) => ComBinder.GetItem<QuickWithdrawItem>(node);

    public void BindCom()
    {
        ComBinder.Bind(this, Node);
        withdraw_btn?.AddButtonClick(() =>
        {
            if (info != null) onWithdraw?.Invoke(info);
        }, this);
    }

    public void Init(ProgressRedpackInfo info, Action<ProgressRedpackInfo> onWithdraw)
    {
        MDebug.Log("初始化");
        this.info = info;
        this.onWithdraw = onWithdraw;
        if (money_txtpro != null) money_txtpro.Text = info.amount_text + "元";
        if (title_txtpro != null) title_txtpro.Text = info.title;
        if (desc_txtpro != null) desc_txtpro.Text = info.status == StatusWithdrawable ? "红包已满，可立即提现" : "继续领取红包，填满即可提现";
        Progress = info.current_progress;
        // The status decides, not the progress: a packet at 100% with another status keeps its
        // button off.
        IsDone = info.status == StatusWithdrawable;
    }
}
