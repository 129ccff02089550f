namespace Tarn;

/// <summary>Start-up wiring of the cash-out pages: their red points in the battle's registry.</summary>
public static class CashOutPages
{
    public static void RegisterRedPoints()
    {
        BattleHandleSystem.Instance.SetRedPointTest(eFuncType.eThousandWithdrawa, UIThousand.HasRedPoint);
        BattleHandleSystem.Instance.SetRedPointTest(eFuncType.eDailyReward, UIDailyReward.HasRedPoint);
    }
}
