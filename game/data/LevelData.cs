using R3;

namespace Tarn.Data;

/// <summary>The level being played (0-based row of the level table) and the boss red packets waiting to be opened.</summary>
public sealed class LevelData : DataSave
{
    public int mLv;
    public int mDailyPassNum;
    public List<int> mBossRewards = new();

    public ReactiveProperty<int> Level { get; private set; } = new();

    public override string DataPath => "LevelData";

    public override void OnLoad()
    {
        base.OnLoad();
        Level = new ReactiveProperty<int>(mLv);
        Level.Subscribe(v =>
        {
            mLv = v;
            mDailyPassNum++;
            mIsChanged = true;
        });
    }

    public override void ResetDaily() => mDailyPassNum = 0;

    public void AddReward(int _id)
    {
        if (!mBossRewards.Contains(_id)) mBossRewards.Add(_id);
        mIsChanged = true;
    }

    public void RemoveReward(int _id)
    {
        mBossRewards.Remove(_id);
        mIsChanged = true;
    }

    /// <summary>The oldest waiting boss level, or -1.</summary>
    public int GetRewardLevelIndex() => mBossRewards.Count > 0 ? mBossRewards[0] : -1;
}
