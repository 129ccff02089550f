using Game.Cfg;
using MapleKit;

namespace Tarn;

/// <summary>The pet pages' tuning: the server's remote configuration, else the shipped game settings (offline).</summary>
internal static class PetSettings
{
    public static int LevelUpRewardEnergy =>
        LocalAccess.Instance?.PlayerData.RemoteConfig?.level_up_reward_soldier_count ?? Shipped?.Level_up_reward_soldier_count ?? 0;

    public static int FreeLevelUpLevels =>
        LocalAccess.Instance?.PlayerData.RemoteConfig?.free_level_up_role_level_num ?? Shipped?.Free_level_up_role_level_num ?? 0;

    private static GameSettingCfgEntry? Shipped => Maple.GetCfg<GameSettingCfg>()?.GetEntryByIndex(0);
}
