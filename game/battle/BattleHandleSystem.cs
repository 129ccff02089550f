using System.Numerics;
using Game.Cfg;
using MapleKit;
using Singleton;
using Tarn.Data;

namespace Tarn;

/// <summary>
/// The board rules: buying, moving, swapping, merging, quick merging and selling pets, and placing function icons.
/// Changes go to the board record first; the battle view then brings the displayed board in line.
/// </summary>
public sealed partial class BattleHandleSystem : CSharpSingleton<BattleHandleSystem>
{
    public PetCfg? mCfg;
    public battle_view? mUIBattle;

    public void InitData(battle_view _view)
    {
        mCfg = Maple.GetCfg<PetCfg>();
        mUIBattle = _view;
        BuildRedPointMap();
    }

    private static ShowItemsData? Board => LocalAccess.Instance?.mShowItemsData;

    private PetCfg? Pets => mCfg ??= Maple.GetCfg<PetCfg>();

    /// <summary>Buys a pet of level <paramref name="_lv"/> into the lowest free slot; false when the board is full.</summary>
    public bool GeneratePets(int _lv)
    {
        var board = Board;
        var row = Pets?.GetEntryByKey(_lv);
        if (board == null || row == null) return false;
        var slot = board.GetEmptyPos();
        if (slot < 0) return false;
        board.AddItem(new ShowItem(row.mID, slot, _lv, eShowItemType.ePet));
        FreshAllShowItems();
        PlayFogAt(slot);
        CheckBoardPlacements();
        GameSounds.BuyPet();
        return true;
    }

    /// <summary>Empties a slot (the pet was sold) and refreshes the view.</summary>
    public void RecoverShowItem(int _pos)
    {
        Board?.RemoveItem(_pos);
        FreshAllShowItems();
    }

    /// <summary>
    /// Replaces the pet in a slot by one of level <paramref name="_lv"/> (capped at the highest level) and shows it at
    /// once with the fog puff, so the free level-up is seen where it happened. It announces no new pet level.
    /// </summary>
    public void UpdateShowItem(int _pos, int _lv)
    {
        var board = Board;
        var lv = Math.Min(_lv, MaxPetLevel);
        var row = Pets?.GetEntryByKey(lv);
        if (board == null || row == null) return;
        board.ReplaceItem(new ShowItem(row.mID, _pos, lv, eShowItemType.ePet), _pos);
        FreshAllShowItems();
        PlayFogAt(_pos);
    }

    /// <summary>
    /// Applies a drop of <paramref name="_orData"/> at <paramref name="_desPoint"/> (in the stake container's space) on
    /// the slot drawn there (its pet's body or its stake), else on the nearest slot within half a stake width:
    /// a merge with a pet of the same level, else a swap or a move. False when the drop changed nothing (outside the
    /// board, on its own slot, on a function icon).
    /// </summary>
    public bool MovePet(ShowItem _orData, Vector3 _desPoint, out Vector3 _desWorldPos, out int _targetPos)
    {
        _targetPos = -1;
        _desWorldPos = Vector3.Zero;
        var view = mUIBattle;
        var board = Board;
        if (view == null || board == null) return false;

        var point = _desPoint with { Z = 0 };
        var slot = view.SlotDrawnAt(point);
        if (slot < 0) slot = NearestSlot(view, point);
        if (slot < 0) return false;
        if (slot == _orData.Pos) return false;
        var target = board.GetItem(slot);
        if (target is { Type: eShowItemType.eFuncIcon }) return false;

        if (target != null && CanMerge(_orData, target))
        {
            _targetPos = slot;
            CombinePets(_orData, target);
        }
        else
        {
            ExchangeHole(_orData, slot);
        }
        FreshAllShowItems();
        if (_targetPos >= 0)
        {
            var mid = PlayFogAt(_targetPos);
            if (mid != null) _desWorldPos = mid.WorldPosition;
            CheckBoardPlacements();
        }
        return true;
    }

    /// <summary>The slot whose drop point is nearest, within half a stake width; -1 when none is that near.</summary>
    private static int NearestSlot(battle_view view, Vector3 point)
    {
        var slot = -1;
        var nearest = float.MaxValue;
        for (var i = 0; i < ShowItemsData.MAX_STAKE_NUM; i++)
        {
            var distance = Vector3.Distance(point, view.GetStakeLocalPostion(i));
            if (distance < nearest)
            {
                nearest = distance;
                slot = i;
            }
        }
        return nearest > view.mStakeWidth * 0.5f ? -1 : slot;
    }

    /// <summary>Merges two pets of one level into a pet of the next level in <paramref name="_targetItem"/>'s slot.</summary>
    public void CombinePets(ShowItem _orItem, ShowItem _targetItem)
    {
        var board = Board;
        var lv = _orItem.Lv + 1;
        var row = Pets?.GetEntryByKey(lv);
        if (board == null || row == null) return;
        var access = LocalAccess.Instance;
        access?.mNewUserGiftData?.AddPetMergeCount(1);
        board.RemoveItem(_orItem.Pos);
        board.RemoveItem(_targetItem.Pos);
        board.AddItem(new ShowItem(row.mID, _targetItem.Pos, lv, eShowItemType.ePet));
        board.AddFreeUpLvAddNum();
        if (access?.mTaskData != null) access.mTaskData.DailyCombinePetNums.Value += 1;
        GameSounds.Merge();
    }

    /// <summary>Moves an item to another slot, swapping with the occupant.</summary>
    public void ExchangeHole(ShowItem _item, int _targetIndex) => Board?.ReplaceItem(_item, _targetIndex);

    /// <summary>
    /// Merges one pair: the lowest slot that has a partner of its level, with its lowest-numbered partner; the merged
    /// pet stays in the lower slot. Pets of the highest level have no next level and are skipped.
    /// </summary>
    public bool QuickCombine()
    {
        var board = Board;
        if (board == null) return false;
        for (var t = 0; t < ShowItemsData.MAX_STAKE_NUM; t++)
        {
            var target = board.GetItem(t);
            if (target is not { Type: eShowItemType.ePet }) continue;
            for (var s = 0; s < ShowItemsData.MAX_STAKE_NUM; s++)
            {
                var source = board.GetItem(s);
                if (source is not { Type: eShowItemType.ePet } || ReferenceEquals(source, target) || !CanMerge(source, target)) continue;
                CombinePets(source, target);
                var tasks = LocalAccess.Instance?.mTaskData;
                if (tasks != null) tasks.DailyQuickCombineTimes.Value += 1;
                FreshAllShowItems();
                PlayFogAt(t);
                CheckBoardPlacements();
                return true;
            }
        }
        return false;
    }

    /// <summary>Refreshes the stakes of the view (after a stake upgrade).</summary>
    public void FreshStakes() => mUIBattle?.FreshStakesData();

    public void CheckShowItems()
    {
    }

    /// <summary>The highest pet level of the table.</summary>
    public int MaxPetLevel
    {
        get
        {
            var max = 0;
            if (Pets == null) return max;
            foreach (var row in Pets.EntryList)
            {
                if (row != null && row.mLv > max) max = row.mLv;
            }
            return max;
        }
    }

    /// <summary>Two pets merge when they share a level that has a next level; two top pets just swap.</summary>
    private bool CanMerge(ShowItem a, ShowItem b) =>
        a.Type == eShowItemType.ePet && b.Type == eShowItemType.ePet && a.Lv == b.Lv && Pets?.GetEntryByKey(a.Lv + 1) != null;

    private void FreshAllShowItems() => mUIBattle?.FreshAllShowItems();

    /// <summary>Plays the fog puff at the pet now in <paramref name="slot"/>; its sprite node, or null when none is shown.</summary>
    private Engine.Node? PlayFogAt(int slot)
    {
        var view = mUIBattle;
        if (view == null || !view.GetShowItemDic().TryGetValue(slot, out var entity) || entity is not Pet pet) return null;
        var mid = pet.GetMidPoint();
        view.PlayFogAni(mid);
        return mid;
    }
}
