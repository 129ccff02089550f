namespace Tarn;

/// <summary>What a function icon on the board opens; also the icon's row in <c>IconCfg</c>.</summary>
public enum eFuncType
{
    ePetMap = 0,
    eSign = 1,
    eTask = 2,
    eNewPlayerReward = 3,
    eDailyReward = 4,
    eThousandWithdrawa = 5,
    eActivity = 6,
    ePiggyBank = 7,
    eBussBooperation = 8,
    eRedPage = 9,

    /// <summary>Stands for "no icon".</summary>
    eEnd = 10,
}
