using Engine;
using GameRedPack;

namespace Tarn;

/// <summary>
/// Hooks the red-packet economy into the battle: the sky red packet, the piggy-bank icon and its red point, and the
/// level red packet of a passed level (queued among the game's popups).
/// </summary>
public static class RedPackRegistration
{
    public static void Register()
    {
        FuncIconPages.OpenSkyRedPack = static done => RedPackManager.Instance.OpenRed(RedPackType.AirDrop, 0, done);
        FuncIconPages.OpenPiggyBank = static () => RedPackManager.Instance.OpenMoney();
        BattleHandleSystem.Instance.SetRedPointTest(eFuncType.ePiggyBank, RedPackManager.HasRedPoint);
        BattlePages.OpenLevelRedPack = static level => GamePopups.Current
            .Enqueue("level red packet " + level, () => RedPackManager.Instance.OpenRedAsync(RedPackType.LevelEnd, level, null))
            .Forget("level red packet");
    }
}
