using Tarn.GameServer.Storage;

namespace Tarn.GameServer;

/// <summary>What a refused withdrawal gives back to its account: the held tickets, or the stage it held.</summary>
public static class WithdrawalRefund
{
    public static void GiveBack(AccountState state, Withdrawal withdrawal)
    {
        switch (withdrawal.Kind)
        {
            case WithdrawalKind.Tickets:
                state.Tickets += withdrawal.HeldTickets;
                break;
            case WithdrawalKind.Stage:
                state.WithdrawnStages.Remove(withdrawal.SkuId);
                break;
            case WithdrawalKind.DailyReward:
                state.DailyRewardWithdrawn.Remove(withdrawal.SkuId);
                break;
        }
    }
}
