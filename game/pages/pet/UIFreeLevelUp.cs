using System.Globalization;
using Engine;
using MapleKit;

namespace Tarn;

/// <summary>
/// Offers to raise a freshly merged pet by several levels at no cost. The target never passes the highest pet
/// level, and a pet that would gain nothing is not offered (the page closes at once).
/// </summary>
public sealed class UIFreeLevelUp : PageBase
{
    public const string PATH = "FreeLevelUp/UIFreeLevelUp";

    [BindPath("Content/close_btn")] private Button close_btn = null!;
    [BindPath("Content/left/leftLv_txtpro")] private Label leftLv_txtpro = null!;
    [BindPath("Content/left/leftPet_img")] private Image leftPet_img = null!;
    [BindPath("Content/right/rightLv_txtpro")] private Label rightLv_txtpro = null!;
    [BindPath("Content/right/rightPet_img")] private Image rightPet_img = null!;
    [BindPath("Content/levelup_btn")] private Button levelup_btn = null!;

    private int petIndex;
    private int originLv;
    private int targetLv;

    public int OriginLevel => originLv;
    public int TargetLevel => targetLv;

    protected override void OnPageAwake()
    {
        BindCom();
        levelup_btn.AddButtonClick(OnLevelUp, this);
        close_btn.AddButtonClick(Close, this);
    }

    protected override void OnPageCreate(Arguments args)
    {
        petIndex = args.Get<int>(0);
        var pet = LocalAccess.Instance?.mShowItemsData?.GetItem(petIndex);
        originLv = pet?.Lv ?? 0;
        targetLv = TargetLevelOf(originLv);
        if (!HasGain(petIndex))
        {
            MDebug.LogWarning("UIFreeLevelUp: the pet in slot {0} (level {1}) cannot rise; no offer", petIndex, originLv);
            Close();
            return;
        }
        var c = CultureInfo.InvariantCulture;
        leftLv_txtpro.Text = string.Format(c, "{0}级", originLv);
        rightLv_txtpro.Text = string.Format(c, "{0}级", targetLv);
        TarnTools.LoadSprite(leftPet_img, EntityFactory.mBattleAtlasName, string.Format(c, "dongwu_{0}", originLv));
        TarnTools.LoadSprite(rightPet_img, EntityFactory.mBattleAtlasName, string.Format(c, "dongwu_{0}", targetLv));
    }

    /// <summary>The free level-up's target for a pet of <paramref name="level"/>: the tuned number of levels higher, at most the highest pet level.</summary>
    public static int TargetLevelOf(int level) => Math.Min(level + PetSettings.FreeLevelUpLevels, BattleHandleSystem.Instance.MaxPetLevel);

    /// <summary>Whether the pet in <paramref name="slot"/> would gain a level; the offer is only made then.</summary>
    public static bool HasGain(int slot) =>
        LocalAccess.Instance?.mShowItemsData?.GetItem(slot) is { Type: Data.eShowItemType.ePet } pet && TargetLevelOf(pet.Lv) > pet.Lv;

    public void OnLevelUp()
    {
        var access = LocalAccess.Instance;
        if (access == null || IsClosed) return;
        BattleHandleSystem.Instance.UpdateShowItem(petIndex, targetLv);
        access.mShowItemsData.ResetFreeUpLvAddNum();
        access.PlayerData.FreeUpLevelTodayCount.Value += 1;
        Close();
    }
}
