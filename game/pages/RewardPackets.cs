using GameRedPack;

namespace Tarn;

/// <summary>
/// Where the activity and pet pages open their red packets: the red-packet manager. Tests put a recorder here to
/// see which packets a page asked for.
/// </summary>
internal static class RewardPackets
{
    public static Action<RedPackType, int, Action<bool>?> Open { get; set; } = Default;

    public static void Reset() => Open = Default;

    private static void Default(RedPackType type, int id, Action<bool>? done) => RedPackManager.Instance.OpenRed(type, id, done);
}
