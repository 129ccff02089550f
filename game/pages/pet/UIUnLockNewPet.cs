/*
 * Shows the pet of the level passed at opening, then waits for one of two buttons, both of which
 * close the page.
 */
using Engine;
using MapleKit;

namespace Tarn;

/// <summary>Shown when a merge reaches a new pet level: the new pet, and a button that adds bonus energy.</summary>
public sealed class UIUnLockNewPet : PageBase
{
    public const string PATH = "UnLockNewPet/UIUnLockNewPet";

    [BindPath("Content/pet_img")] private Image pet_img = null!;
    [BindPath("Content/getEnergy_btn")] private Button getEnergy_btn = null!;
    [BindPath("Content/close_btn")] private Button close_btn = null!;

    private int lv;

    public int Level => lv;

    protected override void OnPageAwake()
    {
        BindCom();
        close_btn.AddButtonClick(Close, this);
        getEnergy_btn.AddButtonClick(OnGetEnergy, this);
    }

    protected override void OnPageCreate(Arguments args)
    {
        // Argument 0 must be the level as an int. It picks the sprite by name, so level 7 loads
        // dongwu_7.
        lv = args.Get<int>(0);
        TarnTools.LoadSprite(pet_img, EntityFactory.mBattleAtlasName, string.Format(System.Globalization.CultureInfo.InvariantCulture, "dongwu_{0}", lv));
    }

    private void OnGetEnergy()
    {
        // Without local data the null check skips the energy, and the page still closes.
        LocalAccess.Instance?.EnergyData.TryAddEnergy(PetSettings.LevelUpRewardEnergy);
        Close();
    }
}
