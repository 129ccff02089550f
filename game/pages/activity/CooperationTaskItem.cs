using Engine;
using MapleKit;

namespace Tarn;

/// <summary>A cooperation task row; its texts come from the template and its progress shows half done.</summary>
public sealed class CooperationTaskItem : Component
{
    [BindPath("progressLayout/progress_img")] private Image progress_img = null!;

    public float Progress => progress_img.FillAmount;

    protected override void Awake() => ComBinder.Bind(this, Node);

    protected override void Start() => progress_img.FillAmount = 0.5f;
}
