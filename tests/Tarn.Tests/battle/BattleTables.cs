namespace Tarn.Tests.Battle;

/// <summary>Small level and monster tables that show the wave rules; monster art 1 is a shipped MonsterRes row.</summary>
public static class BattleTables
{
    /// <summary>900001: 30 hit points, 40 s walk. 900002: 30 hit points, 2 s walk (reaches the end line fast).</summary>
    public const string Monsters = """
        [ { "_mIndex": 0, "_mID": 900001, "_mName": "slow", "_mBloodamount": 30, "_mSpeed": 40, "_mMonterId": 1 },
          { "_mIndex": 1, "_mID": 900002, "_mName": "fast", "_mBloodamount": 30, "_mSpeed": 2, "_mMonterId": 1 } ]
        """;

    /// <summary>
    /// Row 0: seven orders (waves of 3, 3 and 1 orders, 8 monsters). Row 1: waves of 2 and 5 monsters.
    /// Row 2: a boss with a stake unlock and one fast monster. Row 3 (the last): one slow monster.
    /// </summary>
    public const string Levels = """
        [ { "_mIndex": 0, "_mIsBoss": false, "_mLevel": 0, "_mUnlockStake": false, "_mReward": 1, "_mRewardRate": 0.01,
            "_mMasters": [ "900001_1", "900001_1", "900001_1", "900001_1", "900001_1", "900001_1", "900001_2" ] },
          { "_mIndex": 1, "_mIsBoss": false, "_mLevel": 1, "_mUnlockStake": false, "_mReward": 1, "_mRewardRate": 0.01,
            "_mMasters": [ "900001_1", "900001_1", "900001_0", "900001_5" ] },
          { "_mIndex": 2, "_mIsBoss": true, "_mLevel": 2, "_mUnlockStake": true, "_mReward": 1, "_mRewardRate": 0.01,
            "_mMasters": [ "900002_1" ] },
          { "_mIndex": 3, "_mIsBoss": false, "_mLevel": 3, "_mUnlockStake": false, "_mReward": 1, "_mRewardRate": 0.01,
            "_mMasters": [ "900001_1" ] } ]
        """;
}
