using Engine;
using MapleKit;

namespace Tarn;

#pragma warning disable CS8981, IDE1006 // page classes are named after their templates
/// <summary>The defeat page: four remedies that lead to the energy page, and a close button. The level restarts once it closes.</summary>
public sealed class settleFail_view : PageBase
{
    public const string PATH = "Settle/settleFail_view";
    public const string ENERGY_PAGE = "Energy/UISupplyEnergy";

    [BindPath("contentNode/item_0/BtnGetPet_btn")] private Button BtnGetPet_btn = null!;
    [BindPath("contentNode/item_1/BtnUpPet_btn")] private Button BtnUpPet_btn = null!;
    [BindPath("contentNode/item_2/BtnGetHighPet_btn")] private Button BtnGetHighPet_btn = null!;
    [BindPath("contentNode/item_3/BtnUpStake_btn")] private Button BtnUpStake_btn = null!;
    [BindPath("contentNode/BtnClose_btn")] private Button BtnClose_btn = null!;

    protected override void OnPageAwake() => BindCom();

    protected override void OnPageStart() => RegistEvent();

    public void RegistEvent()
    {
        BtnGetPet_btn.AddButtonClick(OpenEnergyPage, this);
        BtnUpPet_btn.AddButtonClick(OpenEnergyPage, this);
        BtnGetHighPet_btn.AddButtonClick(OpenEnergyPage, this);
        BtnUpStake_btn.AddButtonClick(OpenEnergyPage, this);
        BtnClose_btn.AddButtonClick(OnClickClose, this);
    }

    /// <summary>Opens the energy page without waiting for it and closes the defeat page (before the energy page can cover it).</summary>
    public void OpenEnergyPage()
    {
        if (IsClosed) return;
        Maple.OpenPageAsyncForget(ENERGY_PAGE);
        Close();
    }

    public void OnClickClose() => Close();
}
#pragma warning restore CS8981, IDE1006
