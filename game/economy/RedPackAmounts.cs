using Engine;
using Game.Cfg;
using MapleKit;
using Tarn;
using Tarn.Data;

namespace GameRedPack;

/// <summary>What one red packet grants: progress before the earn factor, and tickets.</summary>
/// <param name="BaseProgress">The table's progress, before the earn factor.</param>
/// <param name="Tickets">Tickets claimed with the progress.</param>
/// <param name="AsBoss">A level-end packet on a boss row is shown and paid as a boss packet.</param>
public readonly record struct RedPackAmounts(float BaseProgress, int Tickets, bool AsBoss = false)
{
    /// <summary>The amounts of a packet of <paramref name="type"/> opened with <paramref name="id"/>, from the shipped tables.</summary>
    public static RedPackAmounts For(RedPackType type, int id)
    {
        switch (type)
        {
            case RedPackType.OnLine:
            case RedPackType.AirDrop:
            {
                var table = Maple.GetCfg<OnlineCfg>();
                var row = table?.GetLevelOnline(Math.Min(1, table.GetEntryCount())) ?? table?.GetEntryByIndex(0);
                if (row == null) return Missing(type, "OnlineCfg");
                var roll = row.mRewardmin + (float)Runtime.Require.Random.NextDouble() * (row.mRewardmax - row.mRewardmin);
                return new(Trunc2(roll), row.mReward);
            }
            case RedPackType.LevelEnd:
            {
                // The packet of a passed level pays that level's row (id = its index), not the next level's.
                var row = LevelRow(id);
                if (row == null) return Missing(type, "LevelCfg");
                return row.mIsBoss ? new(Trunc2(row.mRewardRate), 0, true) : new(Trunc2(row.mRewardRate), row.mReward);
            }
            case RedPackType.MainBoss:
            {
                var row = CurrentLevelRow();
                return row == null ? Missing(type, "LevelCfg") : new(Trunc2(row.mRewardRate), 0, true);
            }
            case RedPackType.Task:
            {
                var row = Maple.GetCfg<TaskCfg>()?.GetTaskEntry(id);
                return row == null ? Missing(type, "TaskCfg " + id) : new(Trunc2(row.mReward), 0);
            }
            case RedPackType.Battle:
            {
                var row = Maple.GetCfg<PetCfg>()?.GetPetCfgEntry(id);
                return row == null ? Missing(type, "PetCfg " + id) : new(Trunc2(row.mReward), 0);
            }
            case RedPackType.Sign:
            {
                var row = Maple.GetCfg<SignInCfg>()?.getSignCfgEntry(SignDay());
                return row == null ? Missing(type, "SignInCfg day " + SignDay()) : new(row.mReward, 0);
            }
            case RedPackType.Activity:
                return new(0f, id);
            default:
                return default;
        }
    }

    /// <summary>The sign-in row to pay: the days signed so far, as the sign-in reply left them, kept to 1–7.</summary>
    public static int SignDay() =>
        Math.Clamp(LocalAccess.Instance?.PlayerData?.SignInInfo.already_sign_in_day ?? 1, 1, 7);

    /// <summary>The level table row of the current level; past the last row, the last row.</summary>
    public static LevelCfgEntry? CurrentLevelRow() => LevelRow(LocalAccess.Instance?.mLevelData?.Level.Value ?? 0);

    /// <summary>The level table row of level index <paramref name="level"/>; past the last row, the last row.</summary>
    public static LevelCfgEntry? LevelRow(int level)
    {
        var table = Maple.GetCfg<LevelCfg>();
        var count = table?.GetEntryCount() ?? 0;
        if (count == 0) return null;
        return table!.GetEntryByIndex(Math.Clamp(level, 0, count - 1));
    }

    /// <summary>The progress claimed: the table's amount times the current earn factor.</summary>
    public float Progress(float earnFactor) => earnFactor * BaseProgress;

    /// <summary>The percent shown for <paramref name="progress"/>: whole percent, cut toward zero.</summary>
    public static int Percent(float progress) => (int)(progress * 100);

    private static float Trunc2(float value) => MathF.Truncate(value * 100) / 100;

    private static RedPackAmounts Missing(RedPackType type, string row)
    {
        MDebug.LogError("{0} red packet: no {1} row", type, row);
        return default;
    }
}
