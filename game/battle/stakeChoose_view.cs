using Engine;
using MapleKit;
using Tarn.Data;

namespace Tarn;

#pragma warning disable CS8981, IDE1006 // page classes are named after their templates
/// <summary>
/// The stake upgrade page a passed level may offer: five rows for stake levels 1-5. Unlocking a row raises one
/// stake at once; closing the page instead keeps the upgrade in reserve for the battle view's button.
/// </summary>
public sealed class stakeChoose_view : PageBase
{
    public const string PATH = "Battle/stakeChoose_view";

    [BindPath("constNode/labelClose_btn")] private Button labelClose_btn = null!;
    [BindPath("contentNode/stakeRoot_tr")] private Node stakeRoot_tr = null!;
    [BindPath("contentNode/btnClose_btn")] private Button btnClose_btn = null!;
    // The dimmed area around the panel: "点击空白处关闭" means a tap there closes the page.
    [BindPath("mask")] private Button mask_btn = null!;

    public readonly List<stakeChooseItem> mStakeChooseItems = new(5);

    protected override void OnPageAwake()
    {
        BindCom();
        Regist();
    }

    protected override void OnPageStart() => InitData();

    /// <summary>Fills the rows for the level being unlocked: the next level once every stake reached the current top.</summary>
    public void InitData()
    {
        var stakes = LocalAccess.Instance?.mStakesData;
        if (stakes == null) return;
        var top = stakes.GetMaxLv();
        var unlocking = stakes.GetCountByLv(top) >= ShowItemsData.MAX_STAKE_NUM ? top + 1 : top;
        mStakeChooseItems.Clear();
        for (var i = 0; i < StakesData.MAX_STAKE_LV && i < stakeRoot_tr.ChildCount; i++)
        {
            var row = stakeChooseItem.Get(stakeRoot_tr.GetChild(i));
            row.InitData(i + 1, unlocking, this);
            mStakeChooseItems.Add(row);
        }
    }

    public void Regist()
    {
        labelClose_btn.AddButtonClick(OnClickClose, this);
        btnClose_btn.AddButtonClick(OnClickClose, this);
        mask_btn.AddButtonClick(OnClickClose, this);
    }

    /// <summary>Closing without choosing keeps the upgrade in reserve.</summary>
    public void OnClickClose()
    {
        if (IsClosed) return;
        var stakes = LocalAccess.Instance?.mStakesData;
        if (stakes != null) stakes.UnlockNum.Value += 1;
        BattleHandleSystem.Instance.FreshStakes();
        Close();
    }
}
#pragma warning restore CS8981, IDE1006
