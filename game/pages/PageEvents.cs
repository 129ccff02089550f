using MapleKit;
using Tarn.Utils;

namespace Tarn;

/// <summary>Page analytics events, each with the player's uid, cash and level (<see cref="Data.PlayerData.UidCashLevelArgs"/>), to every platform.</summary>
internal static class PageEvents
{
    /// <summary>The argument before the player data has loaded: zeros.</summary>
    private static readonly Uid_Cash_LevelArgs NoPlayer = new(0, 0, 0);

    public static void Log(string key)
    {
        // Without the bridge manager (a bare test host) there is nobody to tell.
        if (SdkBridgeManager.Instance == null) return;
        Maple.LogEvent(key, LocalAccess.Instance?.PlayerData?.UidCashLevelArgs ?? NoPlayer);
    }
}
