using System.Globalization;
using Engine;
using Game.Cfg;
using MapleKit;
using R3;

namespace Tarn;

/// <summary>
/// The pet album: every pet of the pet table in a recycling grid, the unlocked ones in colour; an unlocked pet
/// whose red packet was not taken yet carries a mark. The bar shows how many levels are unlocked.
/// </summary>
public sealed class UIPetMap : PageBase
{
    public const string PATH = "PetMap/UIPetMap";
    public const string ITEM_TEMPLATE = "PetMapItem";
    public const string PrefsKeyFormat = "prefs_key_pet_map_{0}";

    [BindPath("Content/txtClose_tr")] private Node txtClose_tr = null!;
    [BindPath("Content/gb_1/jiesuojindu/Slider_tr")] private Node Slider_tr = null!;
    [BindPath("Content/gb_1/jiesuojindu/Slider_tr/progress_txtpro")] private Label progress_txtpro = null!;
    [BindPath("Content/gb_1/btnClose_tr")] private Node btnClose_tr = null!;
    [BindPath("Content/sv_tr")] private Node sv_tr = null!;
    [BindPath("Content/sv_tr/Viewport/svContent_tr")] private Node svContent_tr = null!;

    private RecyclingGrid? _gridView;
    private Slider? _slider;
    private PetCfg? mCfgs;
    private int _unlockCount;

    public int UnlockCount => _unlockCount;
    public string ProgressText => progress_txtpro.Text;
    public RecyclingGrid? Grid => _gridView;

    protected override void OnPageAwake()
    {
        BindCom();
        _gridView = sv_tr.GetComponent<RecyclingGrid>();
        _slider = Slider_tr.GetComponent<Slider>();
        InitData();
        SetupListener();
        RecoverSr().Forget("UIPetMap.RecoverSr");
    }

    public void InitData()
    {
        mCfgs = Maple.GetCfg<PetCfg>();
        _unlockCount = UITask.HighestUnlockedPet(LocalAccess.Instance?.mShowItemsData);
        var count = mCfgs?.GetEntryCount() ?? 0;
        _gridView?.Init(count, OnGetItemByRowColumn);
        if (_slider != null)
        {
            _slider.MaxValue = count;
            _slider.Value = _unlockCount;
        }
        progress_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _unlockCount, count);
    }

    public void SetupListener()
    {
        foreach (var node in new[] { btnClose_tr, txtClose_tr })
        {
            if (node.GetComponent<Button>() is { } button) TarnTools.ThrottleClick(button, 0.5).Subscribe(_ => Close()).AddTo(this);
        }
    }

    /// <summary>Shows the list from its top once the page has popped in.</summary>
    public async Task RecoverSr()
    {
        try
        {
            await Delay(0.41);
        }
        catch (PageCloseException)
        {
            return;
        }
        sv_tr.SetActive(true);
        var position = svContent_tr.AnchoredPosition3D;
        svContent_tr.AnchoredPosition3D = position with { Y = 0 };
    }

    public Node OnGetItemByRowColumn(RecyclingGrid grid, int index, int row, int column)
    {
        var cell = grid.NewItem(ITEM_TEMPLATE);
        var entry = mCfgs?.GetEntryByIndex(index);
        if (entry != null) PetMapItem.Get(cell).BindData(index, index < _unlockCount, entry);
        return cell;
    }

    protected override void OnPageClose() => PageEvents.Log("cus_juesetujian_close");

    public static string PrefsKey(int petId) => string.Format(CultureInfo.InvariantCulture, PrefsKeyFormat, petId);

    /// <summary>True while the pet's red packet has not been taken (its mark is 0 or absent).</summary>
    public static bool HasRewardByEntry(PetCfgEntry? cfgEntry) =>
        cfgEntry != null && Runtime.Require.Service<Preferences>().GetInt(PrefsKey(cfgEntry.mID)) == 0;

    /// <summary>Whether an unlocked pet still has its red packet; the main page's pet-book button shows it.</summary>
    public static bool HasRedPoint()
    {
        var table = Maple.GetCfg<PetCfg>();
        if (table == null) return false;
        var n = Math.Min(UITask.HighestUnlockedPet(LocalAccess.Instance?.mShowItemsData), table.GetEntryCount());
        for (var i = 0; i < n; i++)
        {
            if (HasRewardByEntry(table.GetEntryByIndex(i))) return true;
        }
        return false;
    }
}
