/*
 * Shows one milestone row and passes its taps to the page. UIThousand obtains the row through Get,
 * then calls BindData and SetItemClickListener, and repeats both on later refreshes because rows
 * are reused. The first bind wires the button; after that only the position, texts and listener
 * change. UpdateStatus works out the button's look from the stored ticks and IsReached, and
 * storing a tick is left to the page.
 */
using System.Globalization;
using Engine;
using Game.Cfg;
using MapleKit;
using R3;
using Tarn.Data;

namespace Tarn;

/// <summary>One thousand-yuan milestone: what to reach, what it is worth, and the button that ticks it once reached.</summary>
public sealed class ThousandItem : Component, IBindCom
{
    public const string PATH = "Thousand/ThousandItem";
    public const int TaskPetLevel = 1;
    public const string ThousandAtlas = "Thousand/thousand";
    public const string DefaultIcon = "qytx_tb2";

    /// <summary>Only the first tap in this many seconds of real time counts.</summary>
    public const double TapWindowSeconds = 0.5;

    private Image? icon_img = null;
    private Label? label_txtpro = null;
    private Label? cause_txtpro = null;
    private Label? money_txtpro = null;
    private Node? btnGain_tr = null;
    private Label? gain_txtpro = null;
    private Label? gain_un_txtpro = null;

    /// <summary>
    /// BindData calls Init each time; without this flag a reused row would gain another click
    /// subscription per refresh.
    /// </summary>
    private bool _isNeedInit = true;
    private int _pos;
    private Action<int>? _itemClickListener;
    private Image? _btnImg;
    private Button? _buttonGain;

    public int Pos => _pos;

    public Button? GainButton => _buttonGain;

    public void BindCom() => ComBinder.Bind(this, Node);

    public static ThousandItem Get(Node node) => ComBinder.GetItem<ThousandItem>(node);

    public void Init()
    {
        if (!_isNeedInit) return;
        _isNeedInit = false;
        _buttonGain = btnGain_tr?.GetComponent<Button>();
        _btnImg = btnGain_tr?.GetComponent<Image>();
        // Position and listener are read at the moment of the tap, so a rebind takes effect
        // without new wiring, and a null listener swallows the tap.
        if (_buttonGain != null)
            TarnTools.ThrottleClick(_buttonGain, TapWindowSeconds).Subscribe(this, static (_, item) => item._itemClickListener?.Invoke(item._pos)).AddTo(this);
    }

    public void SetItemClickListener(Action<int>? listener) => _itemClickListener = listener;

    public void BindData(int pos, ThousandCfgEntry entry)
    {
        Init();
        // The index in the page's list of rows, handed back to the listener on a tap.
        _pos = pos;
        if (cause_txtpro != null) cause_txtpro.Text = GetShowTitle(entry);
        // The reward is stored in hundredths of a yuan: 5000 shows as 50元.
        if (money_txtpro != null) money_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "{0}元", entry.mReward / 100);
        if (label_txtpro != null) label_txtpro.Text = entry.mTask == TaskPetLevel ? string.Format(CultureInfo.InvariantCulture, "{0}级", entry.mTargetCount) : "一统天下";
        // A pet milestone shows the pet whose key is the target level, or the default icon if the
        // table has none. Other tasks leave the icon untouched.
        if (entry.mTask == TaskPetLevel && icon_img != null)
        {
            var pet = Maple.GetCfg<PetCfg>()?.GetEntryByKey(entry.mTargetCount);
            if (pet != null) CashOutSprites.Set(icon_img, pet.mAtlasName, pet.mResName);
            else CashOutSprites.Set(icon_img, ThousandAtlas, DefaultIcon);
        }
        UpdateStatus(entry);
    }

    public void UpdateStatus(ThousandCfgEntry entry)
    {
        var data = LocalAccess.Instance?.mThousandData;
        var ticked = data?.IsCompleteTask(entry.mTask, entry.mIndex) == true;
        var reached = IsReached(data, entry);
        // Level 8 against a target of 10 reads 未完成; at 10 the button turns on, and once ticked it
        // is off again and reads 已领取.
        var canGain = reached && !ticked;
        if (_buttonGain != null) _buttonGain.Interactable = canGain;
        CashOutSprites.Set(_btnImg, CashOutSprites.CommonAtlas, canGain ? "xan_lv" : "xan_hui");
        gain_txtpro?.Node.SetActive(canGain);
        gain_un_txtpro?.Node.SetActive(!canGain);
        if (!canGain && gain_un_txtpro != null) gain_un_txtpro.Text = ticked ? "已领取" : "未完成";
    }

    /// <summary>Whether the player's pet level (task 1) or passed level (any other task) has reached the row's target.</summary>
    public static bool IsReached(OneThousandWithdrawals? data, ThousandCfgEntry entry)
    {
        // Without stored data no milestone counts as reached, even one with target 0.
        if (data == null) return false;
        var metric = entry.mTask == TaskPetLevel ? data.GetMaxPetLevel() : data.GetCurrentPassLevel();
        return metric >= entry.mTargetCount;
    }

    public static string GetShowTitle(ThousandCfgEntry entry) =>
        entry.mTask == TaskPetLevel ? string.Format(CultureInfo.InvariantCulture, "宠物等级提升到{0}级", entry.mTargetCount) : string.Format(CultureInfo.InvariantCulture, "通过{0}关", entry.mTargetCount);
}
