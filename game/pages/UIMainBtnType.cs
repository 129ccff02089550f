namespace Tarn;

/// <summary>The main page's entry buttons, one value per button.</summary>
public enum UIMainBtnType
{
    Avatar = 0,
    Withdraw = 1,
    RedpackCoupon = 2,
    DailyReward = 3,
    ClockIn = 4,
    GameLevel = 5,
    NewUserGift = 6,
    PassLevel = 7,
    OnlineGift = 8,
    LimitActivity = 9,
    WithdrawThousand = 10,
    Bank = 11,
    PetBook = 12,
    SpawnPet = 13,
    QuickSpawn = 14,
    Cooperation = 15,
    QuickCombine = 16,
    DailyTask = 17,
}
