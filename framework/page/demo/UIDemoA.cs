/*
 * Wires two buttons on awake, then counts each return from under a covering popup and shows the
 * total in a label.
 */
using Engine;

namespace MapleKit.Demo;

/// <summary>Demo popup A: opens popup B over itself, which hides A until B closes.</summary>
public sealed class UIDemoA : PageBase
{
    public const string PagePath = "Demo/UIDemoA";

#pragma warning disable CS0649 // bound by BindCom
    private Button? open_btn;
    private Button? close_btn;
    private Label? count_txtpro;
#pragma warning restore CS0649

    private int _popupsClosed;

    protected override void OnPageAwake()
    {
        // Must run first: while the buttons are null, the ?. calls below silently attach nothing.
        BindCom();
        open_btn?.AddButtonClick(() => Maple.OpenPageAsyncForget(UIDemoB.PagePath), this);
        close_btn?.AddButtonClick(Close, this);
    }

    protected override void OnPopupResume()
    {
        // Never reset, so a parked copy that is reopened continues from its old total.
        _popupsClosed++;
        if (count_txtpro != null) count_txtpro.Text = $"弹窗 B 已关闭 {_popupsClosed} 次";
    }
}
