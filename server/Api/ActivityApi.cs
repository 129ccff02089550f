/*
 * Runs two reward rounds kept in the account state. The activity goes from Open to Enrolled by
 * enrolment and from Ready back to Open by a draw; the piggy bank goes from Ripe back to Filling.
 * The steps to Ready and Ripe are not made by these handlers, which just test for them. Each
 * handler runs inside context.ChangeAsync, and a draw changes tickets, status and ledger together,
 * so a repeated draw finds the round closed and is refused.
 */
using GameRedPack;
using Tarn.GameServer.Storage;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Api;

/// <summary>The next-day activity and the piggy bank: day-bound state machines that pay out tickets once per round.</summary>
internal sealed class ActivityApi(ServerContext context)
{
    public IEnumerable<ApiEndpoint> Endpoints() =>
    [
        new("/api/activity/enroll", NeedsToken: true, CheckFreshness: true, EnrollAsync),
        new("/api/activity/draw_reward", NeedsToken: true, CheckFreshness: true, DrawActivityAsync),
        new("/api/piggy_bank/info", NeedsToken: true, CheckFreshness: true, PiggyBankAsync),
        new("/api/piggy_bank/draw_reward", NeedsToken: true, CheckFreshness: true, DrawPiggyBankAsync),
    ];

    private GameRules Rules => context.Rules;

    /// <summary>Answers code 0 with no payload: the client reads the payload as text and ignores it.</summary>
    private Task<ApiResult> EnrollAsync(ApiCall call) =>
        context.ChangeAsync(call, (state, _) =>
        {
            if (state.ActivityStatus != ActivityStates.Open)
            {
                return ApiResult.Fail(ServerCodes.ActivityEnrollRefused, "enrolment not open");
            }
            state.ActivityStatus = ActivityStates.Enrolled;
            // The enrolment day is stored with the status, since the status alone does not tell
            // when the round began.
            state.ActivityEnrollDay = call.Today;
            return ApiResult.Ok(null);
        });

    private Task<ApiResult> DrawActivityAsync(ApiCall call) =>
        context.ChangeAsync(call, (state, transaction) =>
        {
            int reward = Rules.ActivityRewardTickets;
            // The sum is taken as long because int addition would wrap: 2,147,483,640 tickets plus
            // 10 exceeds int.MaxValue and is refused, leaving the reward ready for a later draw.
            if (state.ActivityStatus != ActivityStates.Ready || (long)state.Tickets + reward > int.MaxValue)
            {
                return ApiResult.Fail(ServerCodes.ActivityDrawRefused, "reward not ready");
            }
            state.Tickets += reward;
            state.ActivityStatus = ActivityStates.Open;
            transaction.AddLedger(LedgerKind.Activity, call.Now, reward, 0, 0);
            // Built after the status change, so the reply describes the new round rather than the
            // one just paid.
            var next = Views.Activity(state, Rules);
            return ApiResult.Ok(new ActivityRewardResponse
            {
                red_packet_tickets = state.Tickets,
                reward_tickets = reward,
                activity_info = new ActivityRewardInfo { reward_tickets = next.reward_tickets, status = next.status },
            });
        });

    private Task<ApiResult> PiggyBankAsync(ApiCall call) =>
        context.ChangeAsync(call, (state, _) => ApiResult.Ok(Views.PiggyBank(state)));

    private Task<ApiResult> DrawPiggyBankAsync(ApiCall call) =>
        context.ChangeAsync(call, (state, transaction) =>
        {
            // The amount is copied first because PiggyTickets is zeroed below, while the ledger
            // and the reply still need it.
            int amount = state.PiggyTickets;
            if (state.PiggyStatus != PiggyStates.Ripe || (long)state.Tickets + amount > int.MaxValue)
            {
                return ApiResult.Fail(ServerCodes.PiggyBankNotRipe, "piggy bank not ripe");
            }
            state.Tickets += amount;
            state.PiggyTickets = 0;
            state.PiggyStatus = PiggyStates.Filling;
            state.PiggyFillDay = call.Today;
            transaction.AddLedger(LedgerKind.PiggyBank, call.Now, amount, 0, 0);
            return ApiResult.Ok(new SaveMoneyBox
            {
                red_packet_tickets = state.Tickets,
                reward_tickets = amount,
                piggy_bank_info = Views.PiggyBank(state),
            });
        });
}
