using Engine;
using Tarn.Data;

namespace Tarn;

public sealed partial class BattleHandleSystem
{
    /// <summary>The red-point test of each function type (types without a test map to null).</summary>
    public readonly Dictionary<eFuncType, Func<bool>?> mRedPointViews = new();

    private readonly Dictionary<eFuncType, Func<bool>> _redPointTests = new();

    /// <summary>Installs (or, with null, removes) the red-point test of a function type's page; the map picks it up at once.</summary>
    public void SetRedPointTest(eFuncType type, Func<bool>? test)
    {
        if (test == null) _redPointTests.Remove(type);
        else _redPointTests[type] = test;
        if (type < eFuncType.eBussBooperation) mRedPointViews[type] = test;
    }

    /// <summary>Whether the page of a function type has something to show; false for a type without a test.</summary>
    public bool HasRedPoint(eFuncType type) => _redPointTests.TryGetValue(type, out var test) && test();

    private void BuildRedPointMap()
    {
        mRedPointViews.Clear();
        for (var type = eFuncType.ePetMap; type <= eFuncType.ePiggyBank; type++) mRedPointViews[type] = _redPointTests.GetValueOrDefault(type);
        mRedPointViews[eFuncType.eBussBooperation] = null;
    }

    /// <summary>
    /// The type of the next function icon: one not on the board yet (types 0-7), preferring those whose page has
    /// something to show; <see cref="eFuncType.eEnd"/> when every type is already there.
    /// </summary>
    public eFuncType GetFuncIconID()
    {
        var onBoard = new HashSet<eFuncType>();
        var board = Board;
        for (var i = 0; board != null && i < ShowItemsData.MAX_STAKE_NUM; i++)
        {
            if (board.GetItem(i) is { Type: eShowItemType.eFuncIcon } icon && (eFuncType)icon.ID != eFuncType.eRedPage) onBoard.Add((eFuncType)icon.ID);
        }
        var withRedPoint = new List<eFuncType>();
        var others = new List<eFuncType>();
        for (var type = eFuncType.ePetMap; type <= eFuncType.ePiggyBank; type++)
        {
            if (onBoard.Contains(type)) continue;
            var test = mRedPointViews.GetValueOrDefault(type) ?? _redPointTests.GetValueOrDefault(type);
            (test?.Invoke() == true ? withRedPoint : others).Add(type);
        }
        var pool = withRedPoint.Count > 0 ? withRedPoint : others;
        return pool.Count == 0 ? eFuncType.eEnd : pool[Runtime.Require.Random.Next(pool.Count)];
    }

    /// <summary>Places a function icon of <paramref name="_type"/> in the lowest free slot; false when the board is full.</summary>
    public bool CreateFuncItem(eFuncType _type)
    {
        var board = Board;
        if (board == null || _type >= eFuncType.eEnd || _type < eFuncType.ePetMap) return false;
        var slot = board.GetEmptyPos();
        if (slot < 0) return false;
        board.AddItem(new ShowItem((int)_type, slot, 0, eShowItemType.eFuncIcon));
        FreshAllShowItems();
        return true;
    }

    /// <summary>Clicks the first sky red packet on the board; false when there is none.</summary>
    public bool OpenRedPackFormSky()
    {
        var view = mUIBattle;
        if (view == null) return false;
        for (var i = 0; i < ShowItemsData.MAX_STAKE_NUM; i++)
        {
            if (!view.GetShowItemDic().TryGetValue(i, out var entity) || entity is not IconItem { } icon) continue;
            if (icon.IsDestroy() || !icon.IsRedPack()) continue;
            icon.OnClick();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Places a function icon once enough pets were placed since the last one, but only while fewer than
    /// <see cref="BoardSettings.MaxFuncIcons"/> are on the board and enough slots stay free for pets; and a sky red
    /// packet likewise (its own counter, one at a time on the board). A counter is reset only when its item was
    /// placed, so a crowded board tries again later.
    /// </summary>
    private void CheckBoardPlacements()
    {
        var board = Board;
        if (board == null) return;
        if (board.GetFunIconAddNum() >= BoardSettings.FuncIconThreshold && CanPlaceFuncIcon(board))
        {
            var type = GetFuncIconID();
            if (type != eFuncType.eEnd && CreateFuncItem(type)) board.ResetFunIconAddNum();
        }
        if (board.GetRedPackFromSkyAddNum() >= BoardSettings.SkyRedPackThreshold && !HasSkyRedPack(board) && CreateFuncItem(eFuncType.eRedPage))
            board.ResetRedPackFromSkyAddNum();
    }

    /// <summary>Whether the board has room for another function icon: under the cap and enough free slots.</summary>
    public static bool CanPlaceFuncIcon(ShowItemsData board) =>
        CountFuncIcons(board) < BoardSettings.MaxFuncIcons && CountFreeSlots(board) >= BoardSettings.MinFreeSlotsForFuncIcon;

    /// <summary>Function icons on the board, sky red packets not counted.</summary>
    public static int CountFuncIcons(ShowItemsData board)
    {
        var n = 0;
        for (var i = 0; i < ShowItemsData.MAX_STAKE_NUM; i++)
        {
            if (board.GetItem(i) is { Type: eShowItemType.eFuncIcon } icon && (eFuncType)icon.ID != eFuncType.eRedPage) n++;
        }
        return n;
    }

    private static int CountFreeSlots(ShowItemsData board)
    {
        var n = 0;
        for (var i = 0; i < ShowItemsData.MAX_STAKE_NUM; i++)
        {
            if (board.GetItem(i) == null) n++;
        }
        return n;
    }

    private static bool HasSkyRedPack(ShowItemsData board)
    {
        for (var i = 0; i < ShowItemsData.MAX_STAKE_NUM; i++)
        {
            if (board.GetItem(i) is { Type: eShowItemType.eFuncIcon } icon && (eFuncType)icon.ID == eFuncType.eRedPage) return true;
        }
        return false;
    }
}
