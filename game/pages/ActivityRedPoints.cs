namespace Tarn;

/// <summary>Hands the red-point checks of the task, sign-in, new-user, next-day and pet-book pages to the battle's registry.</summary>
public static class ActivityRedPoints
{
    public static void Register()
    {
        var battle = BattleHandleSystem.Instance;
        battle.SetRedPointTest(eFuncType.ePetMap, UIPetMap.HasRedPoint);
        battle.SetRedPointTest(eFuncType.eSign, UIClockIn.HasRedPoint);
        battle.SetRedPointTest(eFuncType.eTask, UITask.HasRedPoint);
        battle.SetRedPointTest(eFuncType.eNewPlayerReward, UINewUserGift.HasRedPoint);
        battle.SetRedPointTest(eFuncType.eActivity, UINextDay.HasRedPoint);
    }
}
