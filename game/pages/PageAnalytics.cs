using MapleKit;
using Tarn.Utils;

namespace Tarn;

/// <summary>Page analytics events with the player's uid, cash and current level, to every platform.</summary>
internal static class PageAnalytics
{
    public static void Log(string key)
    {
        var access = LocalAccess.Instance;
        if (access == null) return;
        var player = access.PlayerData;
        var level = access.mLevelData?.Level.Value ?? 0;
        // Without the bridge manager (a bare test host) there is nobody to tell.
        SdkBridgeManager.Instance?.LogEvent(key, new Uid_Cash_LevelArgs(player.Uid.Value, player.Cash.Value, level));
    }
}
