/*
 * Builds a page with a fixed number of rows: OnPageAwake wires the back button at once and starts
 * LayOutRows, which fills the scroll content when the row template has loaded.
 */
using System.Numerics;
using Engine;
using MapleKit;
using R3;

namespace Tarn;

/// <summary>The cooperation page: a back button and three task rows laid out from the row template, without data.</summary>
public sealed class UICooperation : PageBase
{
    public const string PATH = "Cooperation/UICooperation";
    public const string ITEM_PATH = "Cooperation/CooperationTaskItem";
    public const int RowCount = 3;

    [BindPath("titlebar/backBtn_tr")] private Node backBtn_tr = null!;
    [BindPath("bottom/Scroll View/Viewport/svContent_tr")] private Node svContent_tr = null!;

    private readonly Dictionary<int, CooperationTaskItem> _rows = new();

    public IReadOnlyDictionary<int, CooperationTaskItem> Rows => _rows;

    protected override void OnPageAwake()
    {
        BindCom();
        var back = backBtn_tr.GetComponent<Button>() ?? backBtn_tr.AddComponent<Button>();
        TarnTools.ThrottleClick(back, 0.5).Subscribe(_ => Close()).AddTo(this);
        // Loading is not awaited, so the back button works while the rows are still missing.
        LayOutRows().Forget("UICooperation.LayOutRows");
    }

    private async Task LayOutRows()
    {
        var template = await Maple.LoadAsync<Prefab>(ITEM_PATH);
        // The page can be closed during the load, so it is checked again before its nodes are
        // touched; only a missing template is logged as an error.
        if (template == null || IsDestroyed)
        {
            if (template == null) MDebug.LogError("UICooperation: the row template {0} is missing", ITEM_PATH);
            return;
        }
        var h = template.Root.SizeDelta.Y;
        svContent_tr.SizeDelta = svContent_tr.SizeDelta with { Y = h * RowCount };
        for (var i = 0; i < RowCount; i++)
        {
            if (!_rows.TryGetValue(i, out var row))
            {
                row = template.Instantiate(svContent_tr).AddComponent<CooperationTaskItem>();
                _rows[i] = row;
            }
            row.Node.LocalScale = Vector3.One;
            // Rows run downwards from a 15 unit top offset: with h 100 they sit at -15, -115 and
            // -215.
            row.Node.AnchoredPosition3D = new Vector3(0, -h * i - 15, 0);
        }
    }
}
