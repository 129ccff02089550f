/*
 * Shows one stake level as a row and lets the player unlock it. InitData stores the level being
 * unlocked and the page, looks up the config entry, then derives a state from comparing the two
 * levels; that state picks the colours, while the same comparison decides which nodes are visible.
 * A click on the unlock button changes the stake record, has BattleHandleSystem refresh the stakes
 * and closes the page. The setters skip parts that are not bound, so BindCom has to run before
 * InitData for the row to show anything.
 */
using System.Globalization;
using Engine;
using Game.Cfg;
using MapleKit;

namespace Tarn;

#pragma warning disable CS8981, IDE1006 // named after the page's row
/// <summary>One row of the stake upgrade page: a stake level, its bonus, and whether it is done, current or still ahead.</summary>
public sealed class stakeChooseItem : Component, IBindCom
{
    public const string STAKE_ATLAS = "Battle/battle_1";
    public const string STAKE_SPRITE_PREFIX = "muzhuang_";

    /// <summary>
    /// Numerals for levels 1 to 5, stored from index 0, so level 3 is at index 2.
    /// </summary>
    private static readonly string[] LevelNames = ["一", "二", "三", "四", "五"];

    /// <summary>Indexed by the row's state: 0 below the level being unlocked, 1 that level, 2 above it.</summary>
    public static readonly string[] mNameColors = ["454545", "7b3a00", "084d90"];
    public static readonly string[] mEffectColors = ["838383", "ff7800", "009ee0"];
    public static readonly string[] mProgressColors = ["434343", "9b3300", "044079"];

    public Image? stake_img;
    public Label? labelProgress_txtpro;
    public Label? labelLv_txtpro;
    public Label? labelEffect_txtpro;
    public Label? lableTarget_txtpro;
    public Node? btnUnlocked_tr;
    public Button? btnUnlock_btn;

    /// <summary>
    /// Null when the config or the entry is missing; SetEffecText then shows both bonuses as 0%.
    /// </summary>
    public StakeCfgEntry? mCfgItem;
    public int mCurUnlockLv;
    public stakeChoose_view? mRoot;

    public static stakeChooseItem Get(Node obj) => ComBinder.GetItem<stakeChooseItem>(obj);

    public void BindCom()
    {
        // Binding comes before Regist, which needs btnUnlock_btn to attach the click.
        ComBinder.Bind(this, Node);
        Regist();
    }

    public void InitData(int _lv, int _curUnlockLv, stakeChoose_view _ui)
    {
        mCurUnlockLv = _curUnlockLv;
        mRoot = _ui;
        // Must be set before SetEffecText below, which reads the bonuses from it.
        mCfgItem = Maple.GetCfg<StakeCfg>()?.GetEntryByIndex(_lv);
        var state = GetStateIndex(_lv, _curUnlockLv);
        SetStakeImg(_lv);
        SetTitleText(_lv, state);
        SetEffecText(_lv, state);
        SetUnlockState(_lv, _curUnlockLv);
    }

    public void SetStakeImg(int _index) => LoadStakeSprite(_index).Forget("stakeChooseItem.SetStakeImg");

    private async Task LoadStakeSprite(int index)
    {
        var atlas = await Maple.LoadAsync<SpriteAtlas>(STAKE_ATLAS);
        var sprite = atlas?.GetSprite(STAKE_SPRITE_PREFIX + index.ToString(CultureInfo.InvariantCulture));
        // Checked after the await, as the image can be destroyed while the atlas loads. A missing
        // sprite leaves the present image in place.
        if (stake_img == null || stake_img.IsDestroyed || sprite == null) return;
        stake_img.Sprite = sprite;
        stake_img.SetNativeSize();
    }

    public void SetTitleText(int _index, int _stateIndex)
    {
        if (labelLv_txtpro == null) return;
        // Levels outside 1 to 5 get "0" as their name, which also keeps the array index in range.
        var name = _index is >= 1 and <= 5 ? LevelNames[_index - 1] : "0";
        labelLv_txtpro.Text = name + "级底座";
        labelLv_txtpro.Color = Html(mNameColors[_stateIndex]);
    }

    public void SetEffecText(int _index, int _stateIndex)
    {
        if (labelEffect_txtpro == null) return;
        var attack = Percent(mCfgItem?.mAttackNumber ?? 0f);
        var speed = Percent(mCfgItem?.mAttackSpeed ?? 0f);
        labelEffect_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "攻击+{0}% 攻速+{1}%", attack, speed);
        labelEffect_txtpro.Color = Html(mEffectColors[_stateIndex]);
    }

    /// <summary>Done rows show 15/15, the current row its count and the unlock button, later rows their target text.</summary>
    public void SetUnlockState(int _index, int _curIndex)
    {
        // Rows still ahead show only their target text. The return matters: the code below would
        // switch the progress label back on.
        if (_index > _curIndex)
        {
            SetActive(btnUnlock_btn?.Node, false);
            SetActive(btnUnlocked_tr, false);
            SetActive(labelProgress_txtpro?.Node, false);
            SetActive(lableTarget_txtpro?.Node, true);
            return;
        }
        SetActive(lableTarget_txtpro?.Node, false);
        SetActive(labelProgress_txtpro?.Node, true);
        var total = Tarn.Data.ShowItemsData.MAX_STAKE_NUM;
        // With level 4 being unlocked, row 2 counts as complete and shows 15/15, while row 4 reads
        // its count from the record, or 0 if there is none.
        var done = _index < _curIndex ? total : LocalAccess.Instance?.mStakesData?.GetCountByLv(_curIndex) ?? 0;
        if (labelProgress_txtpro != null)
        {
            labelProgress_txtpro.Text = done.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
            labelProgress_txtpro.Color = Html(mProgressColors[GetStateIndex(_index, _curIndex)]);
        }
        SetActive(btnUnlocked_tr, _index < _curIndex);
        SetActive(btnUnlock_btn?.Node, _index == _curIndex);
    }

    /// <summary>
    /// With level 3 being unlocked, rows 2, 3 and 4 give 0, 1 and 2. The result indexes the three
    /// colour arrays, so each needs an entry for every state.
    /// </summary>
    public int GetStateIndex(int _index, int _curIndex) => _index < _curIndex ? 0 : _index == _curIndex ? 1 : 2;

    public void Regist()
    {
        if (btnUnlock_btn != null) btnUnlock_btn.AddButtonClick(OnClickUnlock, this);
    }

    /// <summary>Raises one stake to the level being unlocked at once (no reserve is spent) and closes the page.</summary>
    public void OnClickUnlock()
    {
        MDebug.Log("解锁");
        // The record changes first, so that the refresh on the next line can pick up the new
        // level.
        LocalAccess.Instance?.mStakesData?.Update(mCurUnlockLv);
        BattleHandleSystem.Instance.FreshStakes();
        mRoot?.Close();
    }

    /// <summary>
    /// Turns a fraction into a percentage with at most three decimals: 0.125 becomes "12.5" and
    /// 0.33333 becomes "33.333". The invariant culture keeps the decimal point the same in every
    /// locale.
    /// </summary>
    private static string Percent(float fraction) => MathF.Round(fraction * 100f, 3).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The colour tables leave out the "#", which is added here; text that does not parse gives
    /// white.
    /// </summary>
    private static Color Html(string rgb) => Color.TryParseHex("#" + rgb, out var c) ? c : Color.White;

    /// <summary>
    /// Accepts null so that callers can pass nodes of unbound parts directly.
    /// </summary>
    private static void SetActive(Node? node, bool active) => node?.SetActive(active);
}
#pragma warning restore CS8981, IDE1006
