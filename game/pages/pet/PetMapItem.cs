/*
 * Shows one pet in an album cell that can be bound again to a different pet. Get wires the click
 * once, BindData stores the current pet and redraws the cell, and OnClick works on whichever pet
 * is bound at that moment. The grey material and the red packet's result arrive later, so both
 * check that the cell still shows what they were meant for.
 */
using Engine;
using Game.Cfg;
using GameRedPack;
using MapleKit;
using R3;

namespace Tarn;

/// <summary>One pet of the album; tapping an unlocked pet whose red packet is still there opens it.</summary>
public sealed class PetMapItem : Component, IBindCom
{
    public const string ATLAS = "PetMap/petmap";
    public const string GreyMaterial = "Common/Material/ImageGrey";

    public static readonly Color lvColorNormal = Rgb(17, 95, 47);
    public static readonly Color lvUnEnable = Rgb(37, 38, 37);
    public static readonly Color petNameColorNormal = Rgb(45, 115, 177);
    public static readonly Color petNameColorUnEnable = Rgb(73, 73, 73);

    [BindPath("Content/petBg_img")] private Image petBg_img = null!;
    [BindPath("Content/hasReward_tr")] private Node hasReward_tr = null!;
    [BindPath("Content/lv_txtpro")] private Label lv_txtpro = null!;
    [BindPath("Content/pet_img")] private Image pet_img = null!;
    [BindPath("Content/name_txtpro")] private Label name_txtpro = null!;

    /// <summary>
    /// Stops a cell that passes through Get again from gaining a second subscription, which would
    /// handle each tap twice.
    /// </summary>
    private bool _clickWired;

    public PetCfgEntry? cfgEntry { get; private set; }
    public bool isUnlock { get; private set; }
    public bool IsRewardShown => hasReward_tr.ActiveSelf;
    public Image PetImage => pet_img;

    public static PetMapItem Get(Node obj)
    {
        var item = ComBinder.GetItem<PetMapItem>(obj);
        item.WireClick();
        return item;
    }

    public void BindCom() => ComBinder.Bind(this, Node);

    /// <summary>
    /// The entry and the unlocked flag are stored first because RefreshReward and LoadPetMaterial
    /// read them.
    /// </summary>
    public void BindData(int index, bool unlocked, PetCfgEntry entry)
    {
        cfgEntry = entry;
        isUnlock = unlocked;
        TarnTools.LoadSprite(pet_img, entry.mAtlasName, entry.mResName);
        RefreshReward();
        name_txtpro.Text = entry.mName;
        lv_txtpro.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "LV.{0}", entry.mLv);
        LoadPetMaterial();
        lv_txtpro.Color = unlocked ? lvColorNormal : lvUnEnable;
        name_txtpro.Color = unlocked ? petNameColorNormal : petNameColorUnEnable;
        TarnTools.LoadSprite(petBg_img, ATLAS, unlocked ? "qstj_dwdb" : "qstj_hsdwdb");
    }

    /// <summary>A locked pet is drawn grey; an unlocked one in its own colours.</summary>
    public void LoadPetMaterial()
    {
        if (isUnlock)
        {
            pet_img.Material = null;
            return;
        }
        LoadGrey().Forget("PetMapItem.LoadPetMaterial");
    }

    private async Task LoadGrey()
    {
        var material = await Maple.LoadAsync<Material>(GreyMaterial);
        // While the material loads, the cell may be destroyed or bound to an unlocked pet, which
        // must not turn grey.
        if (pet_img.IsDestroyed || isUnlock) return;
        pet_img.Material = material;
    }

    private void RefreshReward() => hasReward_tr.SetActive(isUnlock && UIPetMap.HasRewardByEntry(cfgEntry));

    /// <summary>The cell is its own button; it is wired once, when the grid first hands it out.</summary>
    private void WireClick()
    {
        if (_clickWired) return;
        _clickWired = true;
        var button = Node.GetComponent<Button>() ?? Node.AddComponent<Button>();
        TarnTools.ThrottleClick(button, 0.5).Subscribe(_ => OnClick()).AddTo(this);
    }

    public void OnClick()
    {
        // Repeats the condition behind the reward mark, since the whole cell is clickable even
        // when no mark is shown.
        if (!isUnlock || cfgEntry is not { } entry || !UIPetMap.HasRewardByEntry(entry)) return;
        RewardPackets.Open(RedPackType.Battle, entry.mID, success =>
        {
            if (!success) return;
            // Uses the entry captured at the tap, so the right pet is marked even if the cell has
            // since been bound to another. Only the redraw depends on the cell still holding that
            // entry.
            Runtime.Require.Service<Preferences>().SetInt(UIPetMap.PrefsKey(entry.mID), 1);
            if (!IsDestroyed && ReferenceEquals(cfgEntry, entry)) RefreshReward();
        });
        PageEvents.Log("cus_juesetujian_juesehongbao");
    }

    /// <summary>
    /// Scales bytes to the 0 to 1 range with full opacity: 17 becomes about 0.067. The float
    /// divisor avoids integer division, which would give 0 for anything below 255.
    /// </summary>
    private static Color Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
