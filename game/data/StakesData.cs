using R3;

namespace Tarn.Data;

/// <summary>The levels of the 15 stakes and the stake upgrades held in reserve.</summary>
public sealed class StakesData : DataSave
{
    public static int MAX_STAKE_LV = 5;

    public int mUnlockNum;
    public List<StakeItem> mStakeList = new();

    [NonSerialized] private Dictionary<int, StakeItem> mStakeDic = new();

    /// <summary>Reserved stake upgrades; a negative assignment stores 0.</summary>
    public ReactiveProperty<int> UnlockNum { get; private set; } = new();

    public override string DataPath => "StakesData";

    public override void OnLoad()
    {
        base.OnLoad();
        PackDic();
    }

    public override void DoSomethingBeforeSave() => UnPackDic();

    public void PackDic()
    {
        UnlockNum = new ReactiveProperty<int>(mUnlockNum);
        UnlockNum.Subscribe(v =>
        {
            mUnlockNum = Math.Max(0, v);
            mIsChanged = true;
        });
        if (mStakeList.Count == 0)
        {
            for (var i = 0; i < ShowItemsData.MAX_STAKE_NUM; i++) mStakeList.Add(new StakeItem(i, 0));
        }
        mStakeDic = new Dictionary<int, StakeItem>();
        foreach (var stake in mStakeList) mStakeDic[stake.Index] = stake;
    }

    public void UnPackDic() => mStakeList = new List<StakeItem>(mStakeDic.Values);

    /// <summary>Raises the lowest-numbered stake that stands one level below <paramref name="_lv"/>.</summary>
    public void Update(int _lv)
    {
        for (var i = 0; i < ShowItemsData.MAX_STAKE_NUM; i++)
        {
            if (mStakeDic.TryGetValue(i, out var stake) && stake.Lv == _lv - 1)
            {
                stake.Lv = _lv;
                break;
            }
        }
        mIsChanged = true;
    }

    /// <summary>The stake's level, or 1 for a stake number that does not exist.</summary>
    public int GetLv(int _index) => mStakeDic.TryGetValue(_index, out var stake) ? stake.Lv : 1;

    public int GetCountByLv(int _lv) => mStakeDic.Values.Count(s => s.Lv == _lv);

    public int GetMaxLv() => mStakeDic.Count == 0 ? int.MinValue : mStakeDic.Values.Max(s => s.Lv);
}
