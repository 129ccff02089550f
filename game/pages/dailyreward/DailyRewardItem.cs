/*
 * Shows one reward stage and reports a press on its withdraw button. Get binds the component to a
 * node, then Init stores the stage data with the callback and paints the bar, texts and button
 * from it. A press comes back through OnWithdrawClick, which reads the stored status and calls the
 * callback only for a withdrawable stage; the server request itself is left to the owner.
 */
using System.Globalization;
using Engine;
using MapleKit;
using Tarn.Server;

namespace Tarn;

/// <summary>One daily-reward stage: its cash amount, the videos watched towards it, and its withdraw button.</summary>
public sealed class DailyRewardItem : Component, IBindCom
{
    public const string PATH = "DailyReward/DailyRewardItem";

    public const int StatusNotComplete = 0;
    public const int StatusWithdrawable = 1;
    public const int StatusWithdrawn = 2;

    private Image? progress_img = null;
    private Label? progress_txtpro = null;
    private Label? amount_txtpro = null;
    private Label? desc_txtpro = null;
    private Label? count_txtpro = null;
    private Button? withdraw_btn = null;
    private Label? withdrawBtn_txtpro = null;

    public DailyRewardInfo? info { get; private set; }

    public Action<DailyRewardInfo>? onWithdraw { get; private set; }

    public Button? WithdrawButton => withdraw_btn;

    public float Progress
    {
        set
        {
            // Clamping keeps an overshoot from showing beyond full: 7 of 5 arrives as 1.4 and is
            // shown as "100.00%".
            var shown = Math.Clamp(value, 0f, 1f);
            progress_img?.TweenFill(shown, 0.2f);
            if (progress_txtpro != null) progress_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "{0:F2}%", shown * 100);
        }
    }

    /// <summary>A withdrawn stage cannot be pressed again; the others answer a press.</summary>
    public bool IsDone
    {
        set
        {
            if (withdraw_btn != null) withdraw_btn.Interactable = !value;
        }
    }

    public static DailyRewardItem Get(Node node) => ComBinder.GetItem<DailyRewardItem>(node);

    public void BindCom()
    {
        ComBinder.Bind(this, Node);
        withdraw_btn?.AddButtonClick(OnWithdrawClick, this);
    }

    public void Init(DailyRewardInfo info, Action<DailyRewardInfo> onWithdraw)
    {
        this.info = info;
        this.onWithdraw = onWithdraw;
        // The float cast avoids integer division, so 3 of 5 gives 0.6 and "60.00%" instead of 0. A
        // stage with a total of zero or less counts as full, which also avoids dividing by zero.
        Progress = info.total_progress > 0 ? info.current_progress / (float)info.total_progress : 1f;
        IsDone = info.status == StatusWithdrawn;
        if (amount_txtpro != null) amount_txtpro.Text = info.amount_text + "元";
        if (desc_txtpro != null) desc_txtpro.Text = info.amount_text + "元奖励进度";
        if (count_txtpro != null) count_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "观看{0}/{1}次", Math.Min(info.current_progress, info.total_progress), info.total_progress);
        // Any status outside the two named ones gets the unfinished look.
        var (label, sprite) = info.status switch
        {
            StatusWithdrawable => ("提现", "xan_huang"),
            StatusWithdrawn => ("已提现", "xan_hui"),
            _ => ("未完成", "xan_qin"),
        };
        if (withdrawBtn_txtpro != null) withdrawBtn_txtpro.Text = label;
        CashOutSprites.Set(withdraw_btn?.Image, CashOutSprites.CommonAtlas, sprite);
    }

    public void OnWithdrawClick()
    {
        if (info == null) return;
        // A withdrawn stage has no case because Init already made its button non-interactable; a
        // direct call for it does nothing.
        switch (info.status)
        {
            case StatusNotComplete:
                UIToastPopup.Show("还未完成任务!");
                break;
            case StatusWithdrawable:
                onWithdraw?.Invoke(info);
                break;
        }
    }
}
