using GameRedPack;

namespace Tarn;

/// <summary>Hooks the red-packet economy into the board: the sky red packet, the piggy-bank icon and its red point.</summary>
public static class RedPackRegistration
{
    public static void Register()
    {
        FuncIconPages.OpenSkyRedPack = static done => RedPackManager.Instance.OpenRed(RedPackType.AirDrop, 0, done);
        FuncIconPages.OpenPiggyBank = static () => RedPackManager.Instance.OpenMoney();
        BattleHandleSystem.Instance.SetRedPointTest(eFuncType.ePiggyBank, RedPackManager.HasRedPoint);
    }
}
