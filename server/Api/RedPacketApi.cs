/*
 * Adds tickets and progress through claims and pays them out through withdrawals. A claim goes
 * from AddProgressAsync, which reports metrics, to ClaimAsync, which tests the fixed limits, then
 * the minute, daily and pace limits inside context.ChangeAsync, and at last updates the balance,
 * piggy bank and ledger together. Progress is a fraction of the current stage: reaching 1 raises
 * SkuId, and WithdrawAsync pays a stage once SkuId has moved past it.
 */
using Tarn.GameServer.Storage;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Api;

/// <summary>Red-packet claims and withdrawals: the only paths by which progress and tickets come and go.</summary>
internal sealed class RedPacketApi(ServerContext context)
{
    public IEnumerable<ApiEndpoint> Endpoints() =>
    [
        new("/api/red_packet/list", NeedsToken: true, CheckFreshness: true, ListAsync),
        new("/api/red_packet/withdraw", NeedsToken: true, CheckFreshness: true, WithdrawAsync),
        new("/api/red_packet/add_progress", NeedsToken: true, CheckFreshness: true, AddProgressAsync),
    ];

    /// <summary>Amounts arrive as 32-bit floats (0.3 is 0.30000001…), so limits and stage ends allow for that much.</summary>
    private const double FloatSlack = 1e-6;

    private GameRules Rules => context.Rules;

    private Task<ApiResult> ListAsync(ApiCall call) =>
        context.ChangeAsync(call, (state, _) => ApiResult.Ok(Views.WithdrawLists<RedpackListResponse>(state)));

    private Task<ApiResult> WithdrawAsync(ApiCall call)
    {
        int sku = call.Read<RedpackWithdrawRequest>().sku_id;
        // Skus from 1 up to just below FirstTicketSku are stages; others must match a ticket offer
        // or are refused before the account is opened.
        bool isStage = sku is >= 1 and < Catalogue.FirstTicketSku;
        var offer = Catalogue.FindTicketOffer(sku);
        if (!isStage && offer is null)
        {
            return Task.FromResult(ApiResult.Fail(ServerCodes.WithdrawNotReady, "unknown sku"));
        }
        return context.ChangeAsync(call, (state, transaction) =>
        {
            if (state.Refused)
            {
                return ApiResult.Fail(ServerCodes.WithdrawRefusedAccount, "account refused");
            }
            if (!state.IsBound)
            {
                return ApiResult.Fail(ServerCodes.WithdrawNotBound, "wechat not bound");
            }
            // SkuId is the stage still being filled, so with SkuId 4 the stages 1 to 3 can be
            // withdrawn, once each.
            if (isStage && (sku >= state.SkuId || state.WithdrawnStages.Contains(sku)))
            {
                return ApiResult.Fail(ServerCodes.WithdrawNotReady, "red packet not ready");
            }
            if (state.WithdrawalsToday >= Rules.MaxWithdrawalsPerDay)
            {
                return ApiResult.Fail(ServerCodes.WithdrawDailyLimit, "daily withdrawal limit reached");
            }
            if (offer is not null && state.Tickets < offer.NeedTickets)
            {
                return ApiResult.Fail(ServerCodes.WithdrawNotEnoughTickets, "not enough tickets");
            }
            state.WithdrawalsToday++;
            if (offer is not null)
            {
                // The tickets leave the balance now, while the withdrawal is still on hold; the
                // same number goes into the ledger as a negative amount and into the held
                // withdrawal.
                state.Tickets -= offer.NeedTickets;
                transaction.AddLedger(LedgerKind.WithdrawTickets, call.Now, -offer.NeedTickets, 0, sku);
                context.HoldWithdrawal(state, transaction, call, WithdrawalKind.Tickets, sku, offer.AmountText, offer.NeedTickets);
            }
            else
            {
                state.WithdrawnStages.Add(sku);
                transaction.AddLedger(LedgerKind.WithdrawStage, call.Now, 0, 0, sku);
                context.HoldWithdrawal(state, transaction, call, WithdrawalKind.Stage, sku, Catalogue.StageAmount(sku), 0);
            }
            return ApiResult.Ok(Views.WithdrawLists<RedpackWithdrawResponse>(state));
        });
    }

    private async Task<ApiResult> AddProgressAsync(ApiCall call)
    {
        var result = await ClaimAsync(call, out bool packet, out int claimed).ConfigureAwait(false);
        if (result.Code == ServerCodes.Ok)
        {
            context.Metrics?.Claim(packet, claimed);
        }
        else if (result.Code == ServerCodes.ClaimOverLimit)
        {
            // ClaimOverLimit also covers the per-claim and daily limits, so those refusals are
            // counted here too.
            context.Metrics?.PaceRefusal();
        }
        return result;
    }

    /// <summary>
    /// Not async, because an async method cannot have out parameters. Both are set before the first
    /// return, so the caller can read them once it has awaited the task.
    /// </summary>
    private Task<ApiResult> ClaimAsync(ApiCall call, out bool packet, out int claimed)
    {
        var request = call.Read<RedpackAddProgressRequest>();
        double progress = request.add_progress;
        int tickets = request.add_tickets;
        (packet, claimed) = (progress > 0, tickets);
        // NaN is not less than 0, so the sign test alone would let it through and it would then
        // spoil the sums.
        if (!double.IsFinite(progress) || progress < 0 || tickets < 0)
        {
            return Task.FromResult(ApiResult.Fail(ServerCodes.BadRequest, "amounts must be finite and not negative"));
        }
        // With a limit of 0.3, a float 0.3 arrives as about 0.300000012; the excess is far below
        // the slack and passes.
        if (progress > Rules.MaxProgressPerClaim + FloatSlack || tickets > Rules.MaxTicketsPerClaim)
        {
            return Task.FromResult(ApiResult.Fail(ServerCodes.ClaimOverLimit, "claim over the limit"));
        }
        // The keepRefusal argument at the end picks out ClaimOverLimit, so that is the refusal
        // ChangeAsync is told to keep; the others are not marked.
        return context.ChangeAsync(call, (state, transaction) =>
        {
            if (state.Refused)
            {
                return ApiResult.Fail(ServerCodes.WithdrawRefusedAccount, "account refused");
            }
            // Windows are fixed minutes, not a sliding span: 119 / 60 is 1 and 120 / 60 is 2, so
            // claims one second apart can fall into different windows.
            long window = call.Now / 60;
            if (state.ClaimWindowStart != window)
            {
                state.ClaimWindowStart = window;
                state.ClaimsInWindow = 0;
            }
            if (state.ClaimsInWindow >= Rules.MaxClaimsPerMinute)
            {
                return ApiResult.Fail(ServerCodes.TooFrequent, "too many claims");
            }
            // The sum is made as a long because an int balance near its maximum would wrap to a
            // negative number and pass the test.
            if (state.ProgressToday + progress > Rules.MaxProgressPerDay + FloatSlack || state.TicketsToday + tickets > Rules.MaxTicketsPerDay
                || (long)state.Tickets + tickets > int.MaxValue)
            {
                return ApiResult.Fail(ServerCodes.ClaimOverLimit, "daily claim limit reached");
            }
            // Null means the claim is accepted. The meter comes last, so a claim refused by the
            // checks above does not reach it.
            if (PaceMeter.TryClaim(state.Pace, context.Pace, call.Now, tickets, progress) is { } refusal)
            {
                return ApiResult.Fail(ServerCodes.ClaimOverLimit, refusal);
            }
            state.ClaimsInWindow++;
            state.ProgressToday += progress;
            state.TicketsToday += tickets;
            state.Tickets += tickets;
            state.Progress += progress;
            // One claim can finish several stages: a progress of 2.2 becomes 1.2 and then 0.2, and
            // SkuId rises by 2. The slack lets 0.9999995 count as full, and Math.Max keeps the
            // remainder from going below 0.
            while (state.Progress >= 1 - FloatSlack)
            {
                state.Progress = Math.Max(0, state.Progress - 1);
                state.SkuId++;
            }
            FillPiggyBank(state, tickets, call.Today);
            // Written after the loop, so the entry names the stage reached by this claim.
            transaction.AddLedger(LedgerKind.Claim, call.Now, tickets, progress, state.SkuId);
            var info = Views.RedPacket(state, Rules);
            return ApiResult.Ok(new RedpackAddProgressResponse
            {
                red_packet_tickets = info.red_packet_tickets,
                current_progress = info.current_progress,
                sku_id = info.sku_id,
                can_get_tickets = info.can_get_tickets,
            });
        }, keepRefusal: result => result.Code == ServerCodes.ClaimOverLimit);
    }

    /// <summary>A share of every claim goes into the piggy bank, which ripens on the day after it starts filling.</summary>
    private void FillPiggyBank(AccountState state, int tickets, int today)
    {
        // The long product avoids overflow and the division rounds down: at 10 percent, 59 tickets
        // give 5, and 9 give 0 and leave the bank untouched.
        int share = (int)((long)tickets * Rules.PiggyBankSharePercent / 100);
        if (share <= 0)
        {
            return;
        }
        // The fill day is set when the first share goes in; later shares do not move it, so steady
        // claiming does not put off ripening.
        if (state.PiggyStatus == PiggyStates.None || (state.PiggyStatus == PiggyStates.Filling && state.PiggyTickets == 0))
        {
            state.PiggyStatus = PiggyStates.Filling;
            state.PiggyFillDay = today;
        }
        // What would exceed the maximum is dropped from the bank; the player's own tickets are not
        // reduced by the share.
        state.PiggyTickets = Math.Min(Rules.PiggyBankMaxTickets, state.PiggyTickets + share);
    }
}
