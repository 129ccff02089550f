using Game.Cfg;
using MapleKit;

namespace Tarn.Data;

/// <summary>
/// The battle board: what stands in each of the 15 slots, the pet levels ever reached, and the counters behind the
/// main page's triggers. The maps are authoritative while running; the lists are rebuilt just before each write.
/// </summary>
public sealed class ShowItemsData : DataSave
{
    public static int MAX_STAKE_NUM = 15;

    public List<ShowItem> mShowItemList = new();
    public List<ShowItem> mUnlockPetList = new();
    public int mAddFreeUpLvNum;
    public int mAddNumRedPackFormSky;
    public int mAddNumFunIcon;

    [NonSerialized] private Dictionary<int, ShowItem>? mShowItemsDic;
    [NonSerialized] private Dictionary<int, ShowItem>? mUnlockDic;

    public override string DataPath => "ShowItemsData";

    public override void OnLoad()
    {
        base.OnLoad();
        PackDic();
    }

    public override void DoSomethingBeforeSave() => UnPackDic();

    public void PackDic()
    {
        if (mShowItemsDic == null)
        {
            if (mShowItemList.Count == 0)
            {
                var first = Maple.GetCfg<PetCfg>()?.GetEntryByKey(1);
                mShowItemList.Add(new ShowItem(first?.mID ?? 0, 0, 1, eShowItemType.ePet));
                // The first-run board is stored at the next save, not only after the first change.
                mIsChanged = true;
            }
            mShowItemsDic = new Dictionary<int, ShowItem>();
        }
        foreach (var item in mShowItemList) mShowItemsDic[item.Pos] = item;

        if (mUnlockDic == null)
        {
            if (mUnlockPetList.Count == 0 && mShowItemList.Count > 0) mUnlockPetList.Add(mShowItemList[0]);
            mUnlockDic = new Dictionary<int, ShowItem>();
        }
        foreach (var item in mUnlockPetList) mUnlockDic[item.Lv] = item;
    }

    public void UnPackDic()
    {
        mShowItemList = new List<ShowItem>(Slots.Values);
        mUnlockPetList = new List<ShowItem>(Unlocked.Values);
    }

    private Dictionary<int, ShowItem> Slots => mShowItemsDic ?? throw new InvalidOperationException("ShowItemsData is not loaded.");
    private Dictionary<int, ShowItem> Unlocked => mUnlockDic ?? throw new InvalidOperationException("ShowItemsData is not loaded.");

    public ShowItem? GetItem(int _index) => Slots.GetValueOrDefault(_index);

    /// <summary>The lowest free slot, or -1 when the board is full.</summary>
    public int GetEmptyPos()
    {
        for (var i = 0; i < MAX_STAKE_NUM; i++)
        {
            if (!Slots.ContainsKey(i)) return i;
        }
        return -1;
    }

    public void AddItem(ShowItem _item)
    {
        var isPet = _item.Type == eShowItemType.ePet;
        if (isPet)
        {
            mAddNumRedPackFormSky++;
            mAddNumFunIcon++;
        }
        Slots[_item.Pos] = _item;
        if (isPet && !Unlocked.ContainsKey(_item.Lv))
        {
            Unlocked[_item.Lv] = _item;
            MsgMgr.Instance.SendMsg(eMsg.eUnlockNewPet, _item.Lv);
        }
        mIsChanged = true;
    }

    public void RemoveItem(int _index)
    {
        Slots.Remove(_index);
        mIsChanged = true;
    }

    /// <summary>Moves an item to another slot, swapping with the occupant if there is one.</summary>
    public void ReplaceItem(ShowItem _item, int _targetIndex)
    {
        var from = _item.Pos;
        Slots.Remove(from);
        if (Slots.TryGetValue(_targetIndex, out var occupant))
        {
            occupant.Pos = from;
            Slots[from] = occupant;
        }
        _item.Pos = _targetIndex;
        Slots[_targetIndex] = _item;
        mIsChanged = true;
    }

    public int GetMaxLvInUnlcokPets() => Unlocked.Count == 0 ? int.MinValue : Unlocked.Values.Max(i => i.Lv);

    public int GetFreeUpLvAddNum() => mAddFreeUpLvNum;

    /// <summary>Counts a merge toward the next free level-up (no change mark: the merge marks the board anyway).</summary>
    public void AddFreeUpLvAddNum() => mAddFreeUpLvNum++;

    public void ResetFreeUpLvAddNum()
    {
        mAddFreeUpLvNum = 0;
        mIsChanged = true;
    }

    public int GetRedPackFromSkyAddNum() => mAddNumRedPackFormSky;

    public void ResetRedPackFromSkyAddNum()
    {
        mAddNumRedPackFormSky = 0;
        mIsChanged = true;
    }

    public int GetFunIconAddNum() => mAddNumFunIcon;

    public void ResetFunIconAddNum()
    {
        mAddNumFunIcon = 0;
        mIsChanged = true;
    }
}
