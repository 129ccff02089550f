using Engine;
using MapleKit;

namespace Tarn;

/// <summary>
/// A cooperation task row: its texts come from the template, its progress shows half done and its countdown the
/// time left today. Its 去完成 button needs inviting a friend, which a desktop cannot do, so it is not shown.
/// </summary>
public sealed class CooperationTaskItem : Component
{
    [BindPath("progressLayout/progress_img")] private Image progress_img = null!;
    [BindPath("CountDown_txtpro")] private Label CountDown_txtpro = null!;
    [BindPath("commitBtn_tr")] private Node commitBtn_tr = null!;

    public float Progress => progress_img.FillAmount;

    public string CountDownShown => CountDown_txtpro.Text;

    protected override void Awake()
    {
        ComBinder.Bind(this, Node);
        commitBtn_tr.SetActive(false);
    }

    protected override void Start() => progress_img.FillAmount = 0.5f;

    public void ShowCountDown(string text) => CountDown_txtpro.Text = text;
}
