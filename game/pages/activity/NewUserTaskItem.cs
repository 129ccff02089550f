/*
 * Shows one new-user task as a list row that its page reuses for different tasks. Bind rewrites
 * the whole row from the task, its progress and its claimed flag, choosing one of three button
 * looks: claimed, unfinished or claimable. The row pays out nothing itself; a tap goes to
 * Callback, which the page sets after Bind.
 */
using System.Globalization;
using Engine;
using Game.Cfg;
using MapleKit;
using R3;

namespace Tarn;

/// <summary>One task of a new-user day: description, progress, the withdrawal progress it pays and its button.</summary>
public sealed class NewUserTaskItem : Component, IBindCom
{
    public const string ATLAS = "Common/common";
    public const string FONT_MATERIALS = "Common/Font";
    public const string MaterialClaimed = "common newuser-btn-already";
    public const string MaterialUnfinished = "common newuser-btn-travel";
    public const string MaterialClaimable = "common newuser-btn-get";

    [BindPath("desc_txtpro")] private Label desc_txtpro = null!;
    [BindPath("progress_txtpro")] private Label progress_txtpro = null!;
    [BindPath("reward_txtpro")] private Label reward_txtpro = null!;
    [BindPath("Btn_tr")] private Node Btn_tr = null!;
    [BindPath("Btn_tr/btn_txtpro")] private Label btn_txtpro = null!;

    private bool _wired;

    public NewTaskCfgEntry? Task { get; private set; }
    public int pos { get; private set; }
    public Action<Node, int, NewTaskCfgEntry>? Callback { get; set; }
    public string ButtonText => btn_txtpro.Text;
    public string? ButtonMaterial => btn_txtpro.Material?.Name;
    public bool IsButtonEnabled => Button?.Interactable == true;
    public Node ButtonNode => Btn_tr;

    private Button? Button => Btn_tr.GetComponent<Button>();

    public static NewUserTaskItem Get(Node obj) => ComBinder.GetItem<NewUserTaskItem>(obj);

    public void BindCom() => ComBinder.Bind(this, Node);

    public void Bind(int position, NewTaskCfgEntry task, int progress, bool claimed)
    {
        // Rows are bound again on reuse, so the click is subscribed just once; a second
        // subscription would run Callback twice per tap. The handler reads Task and pos at the
        // moment of the tap, so it reports the current binding and not the first one.
        if (!_wired && Button is { } button)
        {
            _wired = true;
            TarnTools.ThrottleClick(button, 0.5).Subscribe(_ =>
            {
                if (Task is { } bound) Callback?.Invoke(Btn_tr, pos, bound);
            }).AddTo(this);
        }
        pos = position;
        Task = task;
        var finished = progress >= task.mTargetCount;
        string sprite;
        string material;
        // Claimed is tested before the target, because a claimed task that meets its target would
        // otherwise show as claimable again.
        if (claimed)
        {
            SetButton(false, "已领取");
            sprite = "xan_hui";
            material = MaterialClaimed;
        }
        else if (!finished)
        {
            // Types 1 and 3 are the ones UINewUserGift.OnTaskBtnClick has a destination for, so an
            // unfinished task of another type gets a disabled button.
            var canGo = task.mTaskType is 1 or 3;
            SetButton(canGo, canGo ? "前往" : "未完成");
            sprite = "xan_lv";
            material = MaterialUnfinished;
        }
        else
        {
            SetButton(true, "领取");
            sprite = "xan_qin";
            material = MaterialClaimable;
        }
        if (Button?.Image is { } image) TarnTools.LoadSprite(image, ATLAS, sprite);
        TarnTools.LoadFontMaterial(btn_txtpro, material, FONT_MATERIALS);
        var c = CultureInfo.InvariantCulture;
        desc_txtpro.Text = string.Format(c, task.mTask, task.mTargetCount);
        // Progress beyond the target is cut to it: 5 done of 3 shows (3/3).
        progress_txtpro.Text = string.Format(c, "({0}/{1})", Math.Min(progress, Math.Max(0, task.mTargetCount)), task.mTargetCount);
        reward_txtpro.Text = string.Format(c, "提现进度+{0}", task.mProgress);
    }

    private void SetButton(bool enabled, string text)
    {
        if (Button is { } button) button.Interactable = enabled;
        btn_txtpro.Text = text;
    }
}
