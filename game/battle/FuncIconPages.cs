using MapleKit;

namespace Tarn;

/// <summary>
/// Where the board's function icons lead: the page of each type, and the two red-packet flows of the economy
/// (the piggy bank and the air-drop packet), which the red-packet manager installs when it starts.
/// </summary>
public static class FuncIconPages
{
    /// <summary>Opens the piggy bank.</summary>
    public static Action OpenPiggyBank { get; set; } = () => MDebug.LogWarning("The piggy bank is not available yet");

    /// <summary>Opens the air-drop red packet; the callback reports whether the player took it.</summary>
    public static Action<Action<bool>> OpenSkyRedPack { get; set; } = done =>
    {
        MDebug.LogWarning("The air-drop red packet is not available yet");
        done(false);
    };

    /// <summary>The page a click on an icon of <paramref name="type"/> opens, or null for the types without one.</summary>
    public static string? PathOf(eFuncType type) => type switch
    {
        eFuncType.ePetMap => "PetMap/UIPetMap",
        eFuncType.eSign => "ClockIn/UIClockIn",
        eFuncType.eTask => "Task/Prefabs/UITask",
        eFuncType.eNewPlayerReward => "NewUserGift/UINewUserGift",
        eFuncType.eDailyReward => "DailyReward/UIDailyReward",
        eFuncType.eThousandWithdrawa => "Thousand/UIThousand",
        eFuncType.eActivity => "TimeLimit/UINextDay",
        _ => null,
    };
}
