using MapleKit;

namespace Tarn;

/// <summary>Analytics of the cash-out pages, sent with the player's id, cash and level like every game event.</summary>
internal static class CashOutEvents
{
    public static void Log(string key)
    {
        var access = LocalAccess.Instance;
        var args = new Dictionary<string, object>
        {
            ["uid"] = access?.PlayerData?.Uid.Value ?? 0,
            ["cash"] = access?.PlayerData?.Cash.Value ?? 0,
            ["level"] = access?.mLevelData?.Level.Value ?? 0,
        };
        SdkBridgeManager.Instance?.LogEvent(key, args);
    }
}
