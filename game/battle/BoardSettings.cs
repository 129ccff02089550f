using Game.Cfg;
using MapleKit;

namespace Tarn;

/// <summary>
/// When the board gets a function icon or a sky red packet: after this many pets were placed since the last one.
/// The numbers come from the global settings table (<c>icon_show_role_count</c>, <c>airdrop_need_role_count</c>);
/// the defaults stand in when the table has no row.
/// </summary>
public static class BoardSettings
{
    public const int DefaultFuncIconThreshold = 8;
    public const int DefaultSkyRedPackThreshold = 10;

    /// <summary>Function icons (sky red packets not counted) on the board at once: the board is the player's.</summary>
    public const int MaxFuncIcons = 2;

    /// <summary>No function icon is placed unless at least this many slots are free, so it never takes the last ones.</summary>
    public const int MinFreeSlotsForFuncIcon = 5;

    /// <summary>Battle seconds an untouched function icon stays before it leaves the board.</summary>
    public const double FuncIconLifetimeSeconds = 45;

    public static int FuncIconThreshold => Positive(Row?.Icon_show_role_count, DefaultFuncIconThreshold);

    public static int SkyRedPackThreshold => Positive(Row?.Airdrop_need_role_count, DefaultSkyRedPackThreshold);

    /// <summary>Tickets paid for a merge (and for a kill).</summary>
    public static int MergeRewardTickets => Row?.Compound_reward_tickets ?? 0;

    private static GameSettingCfgEntry? Row => Maple.GetCfg<GameSettingCfg>()?.GetEntryByIndex(0);

    // A zero or negative setting would place an icon on every purchase; fall back instead.
    private static int Positive(int? value, int fallback) => value is > 0 ? value.Value : fallback;
}
