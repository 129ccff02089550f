/*
 * Awake wires the two buttons; the go button starts Supply, which waits for the ad, pays the
 * energy and closes the page.
 */
using Engine;
using MapleKit;
using Tarn.Ads;

namespace Tarn;

/// <summary>Refills energy for a rewarded video (20 on top of what is there, past the usual cap), then closes.</summary>
public sealed class UISupplyEnergy : PageBase
{
    public const string PATH = "Energy/UISupplyEnergy";
    public const int SupplyEnergy = 20;
    public const string SuccessToast = "补充体力成功";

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
        // The button's Interactable flag doubles as the busy guard: it goes off before the await,
        // so a second call while the ad runs returns here.
        if (!go_btn.Interactable) return;
        go_btn.Interactable = false;
        try
        {
            if (await AdsManager.Instance.ShowAd(AdsManager.AD_UNIFIEDRV, "") && LocalAccess.Instance?.EnergyData is { } energy)
            {
                // Reached only when the ad reports success and energy data exists; a count of 95
                // becomes 115.
                energy.EnergyCount.Value += SupplyEnergy;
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
