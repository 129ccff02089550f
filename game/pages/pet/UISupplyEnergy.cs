using Engine;
using MapleKit;
using Tarn.Ads;

namespace Tarn;

/// <summary>
/// Refills energy for a rewarded video, up to the cap (energy is never more than its cap, so "20/20" never becomes
/// "40/20"), then closes. At the cap there is nothing to refill: a toast says so and no video is asked for.
/// </summary>
public sealed class UISupplyEnergy : PageBase
{
    public const string PATH = "Energy/UISupplyEnergy";
    public const int SupplyEnergy = 20;
    public const string SuccessToast = "补充体力成功";
    public const string FullToast = "体力已满";

    [BindPath("Content/close_btn")] private Button close_btn = null!;
    [BindPath("Content/go_btn")] private Button go_btn = null!;

    protected override void OnPageAwake()
    {
        BindCom();
        close_btn.AddButtonClick(Close, this);
        go_btn.AddButtonClick(OnGoClick, this);
    }

    public void OnGoClick() => Supply().Forget("UISupplyEnergy.Supply");

    public async Task Supply()
    {
        if (!go_btn.Interactable) return;
        go_btn.Interactable = false;
        try
        {
            var energy = LocalAccess.Instance?.EnergyData;
            if (energy != null && energy.EnergyCount.Value >= energy.MAX_ENERGY)
            {
                UIToastPopup.Show(FullToast);
                return;
            }
            if (await AdsManager.Instance.ShowAd(AdsManager.AD_UNIFIEDRV, "") && energy != null)
            {
                energy.TryAddEnergy(SupplyEnergy);
                UIToastPopup.Show(SuccessToast);
            }
        }
        finally
        {
            go_btn.Interactable = true;
            Close();
        }
    }
}
