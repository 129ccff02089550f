/*
 * Runs the milestone list from the config table and the locally stored ticks. Each opening calls
 * SetupList, which starts the asynchronous row refresh and updates the bar. A tapped row reports
 * its position to OnItemClick, which stores the tick and refreshes both again. Positions refer to
 * Rows, the table without its null entries, so drawing and tap handling must index that same list.
 * HasRedPoint is static and applies the same reached-and-not-ticked test without a page.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Cfg;
using MapleKit;
using R3;

namespace Tarn;

/// <summary>
/// The thousand-yuan goal list: milestones of pet level and passed levels, ticked by the player once reached and
/// stored on the device; the bar shows how much of the total is ticked. The commit button never withdraws.
/// </summary>
public sealed class UIThousand : PageBase
{
    public const string PATH = "Thousand/UIThousand";

    [BindPath("content/btnClose_tr")] private Node? btnClose_tr = null;
    [BindPath("content/txtClose_tr")] private Node? txtClose_tr = null;
    [BindPath("content/scrollview/Viewport/svContent_tr")] private Node? svContent_tr = null;
    [BindPath("content/slider_tr")] private Node? slider_tr = null;
    [BindPath("content/slider_tr/progress_txtpro")] private Label? progress_txtpro = null;
    [BindPath("content/btnCommit_tr")] private Node? btnCommit_tr = null;

    private Slider? mSlider;
    /// <summary>
    /// Item i shows row i. BindItemData adds to the list when an index is new and otherwise reuses
    /// what is there.
    /// </summary>
    private readonly List<ThousandItem> mItems = new();
    private ThousandCfg? mCfg;

    public IReadOnlyList<ThousandItem> Items => mItems;

    public Slider? Bar => mSlider;

    protected override void OnPageAwake()
    {
        BindCom();
        // Both nodes close the page; one that is missing or has no Button is skipped.
        foreach (var close in new[] { btnClose_tr, txtClose_tr })
        {
            if (close?.GetComponent<Button>() is { } button)
                TarnTools.ThrottleClick(button, ThousandItem.TapWindowSeconds).Subscribe(this, static (_, page) => page.Close()).AddTo(this);
        }
        mCfg = Maple.GetCfg<ThousandCfg>();
        mSlider = slider_tr?.GetComponent<Slider>();
        if (btnCommit_tr?.GetComponent<Button>() is { } commit)
            TarnTools.ThrottleClick(commit, ThousandItem.TapWindowSeconds).Subscribe(_ => UIToastPopup.Show("未满足条件")).AddTo(this);
    }

    /// <summary>Every opening shows the milestones as they stand now.</summary>
    protected override void OnPageCreate(Arguments args) => SetupList();

    public void SetupList()
    {
        // Not awaited: the bar needs only the table and the ticks, so it need not wait for the row
        // prefab.
        RefreshCfgList().Forget("UIThousand.RefreshCfgList");
        RefreshSliderUI();
    }

    /// <summary>
    /// Builds a new list on each read, so callers take it once and index that copy. It is empty
    /// when the table is missing.
    /// </summary>
    private IReadOnlyList<ThousandCfgEntry> Rows => mCfg?.EntryList.Where(r => r != null).Select(r => r!).ToList() ?? [];

    public void RefreshSliderUI()
    {
        var data = LocalAccess.Instance?.mThousandData;
        int sum = 0, done = 0;
        foreach (var row in Rows)
        {
            sum += row.mReward;
            // With rewards 1000, 2000 and 5000 and the first two ticked, the bar stands at 3000 of
            // 8000 and the text reads 30元/80元.
            if (data?.IsCompleteTask(row.mTask, row.mIndex) == true) done += row.mReward;
        }
        if (mSlider != null)
        {
            mSlider.MaxValue = sum;
            mSlider.Value = done;
        }
        if (progress_txtpro != null) progress_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "{0}元/{1}元", done / 100, sum / 100);
    }

    /// <summary>Binds one reused row per milestone; rows are stacked from the top of the content.</summary>
    public async Task RefreshCfgList()
    {
        var template = await Maple.LoadAsync<Prefab>(ThousandItem.PATH);
        // The page may have been destroyed while the template loaded, so this is checked before
        // the content node is touched.
        if (template == null || svContent_tr == null || Node.IsDestroyed) return;
        // Read after the await, so the rows are bound to the state at that moment.
        var rows = Rows;
        var h = template.Root.SizeDelta.Y;
        // The content is made as tall as its rows together: 6 rows of height 120 give 720.
        svContent_tr.SizeDelta = new Vector2(svContent_tr.SizeDelta.X, h * rows.Count);
        for (var i = 0; i < rows.Count; i++) BindItemData(i, template, h, rows[i]);
    }

    private void BindItemData(int index, Prefab template, float height, ThousandCfgEntry row)
    {
        ThousandItem item;
        if (index < mItems.Count)
        {
            item = mItems[index];
        }
        else
        {
            var node = template.Instantiate(svContent_tr, false);
            // Offsets run downwards from zero: index 3 at height 120 sits at −360. Only new rows
            // are placed; reused ones keep their position.
            node.AnchoredPosition = new Vector2(0, -index * height);
            item = ThousandItem.Get(node);
            mItems.Add(item);
        }
        item.BindData(index, row);
        // Needed on each bind, because OnItemClick takes the listener off the tapped row.
        item.SetItemClickListener(OnItemClick);
    }

    /// <summary>Ticks the milestone of row <paramref name="pos"/> when it is reached and not ticked yet.</summary>
    public void OnItemClick(int pos)
    {
        var rows = Rows;
        if (pos < 0 || pos >= rows.Count) return;
        // Silences the row until the refresh below binds it again, so another tap in between does
        // nothing.
        if (pos < mItems.Count) mItems[pos].SetItemClickListener(null);
        var row = rows[pos];
        var data = LocalAccess.Instance?.mThousandData;
        // Tested again on current data, since the button's state dates from the last bind.
        if (data != null && ThousandItem.IsReached(data, row) && !data.IsCompleteTask(row.mTask, row.mIndex))
            data.MarkTaskComplete(row.mTask, row.mIndex);
        // Must follow the marking, or the bar would leave out the new tick.
        RefreshSliderUI();
        RefreshCfgList().Forget("UIThousand.RefreshCfgList");
    }

    /// <summary>The thousand-yuan red point: some milestone is reached and not ticked yet.</summary>
    public static bool HasRedPoint()
    {
        var data = LocalAccess.Instance?.mThousandData;
        var table = Maple.GetCfg<ThousandCfg>();
        if (data == null || table == null) return false;
        return table.EntryList.Any(row => row != null && !data.IsCompleteTask(row.mTask, row.mIndex) && ThousandItem.IsReached(data, row));
    }
}
