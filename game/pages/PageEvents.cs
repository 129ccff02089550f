using MapleKit;
using Tarn.Data;
using Tarn.Utils;

namespace Tarn;

/// <summary>Analytics events of the loading and main pages, carrying the player's uid, cash and level.</summary>
internal static class PageEvents
{
    public static void Log(string key)
    {
        if (SdkBridgeManager.Instance == null) return;
        Maple.LogEvent(key, UidCashLevel(LocalAccess.Instance));
    }

    /// <summary>The "uid:cash:level" argument of page events; zeros before the player data has loaded.</summary>
    public static Uid_Cash_LevelArgs UidCashLevel(LocalAccess? access) =>
        new(access?.PlayerData?.Uid.Value ?? 0, access?.PlayerData?.Cash.Value ?? 0, access?.mLevelData?.Level.Value ?? 0);
}
