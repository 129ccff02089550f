using MapleKit;

namespace Tarn;

/// <summary>Makes the game's managers known to the framework's start-up; call before <see cref="Maple.Initialize()"/>.</summary>
public static class GameRegistration
{
    public static void RegisterManagers()
    {
        ManagerRegistry.Register<LocalAccess>();
        RedPackRegistration.Register();
        GameSounds.Install();
        CashOutPages.RegisterRedPoints();
        ActivityRedPoints.Register();
    }
}
