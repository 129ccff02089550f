using Engine;

namespace MapleKit.Demo;

/// <summary>Demo popup B: its close button closes it, and popup A below comes back.</summary>
public sealed class UIDemoB : PageBase
{
    public const string PagePath = "Demo/UIDemoB";

#pragma warning disable CS0649 // bound by BindCom
    private Button? close_btn;
#pragma warning restore CS0649

    protected override void OnPageAwake()
    {
        BindCom();
        close_btn?.AddButtonClick(Close, this);
    }
}
