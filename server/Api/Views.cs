/*
 * Turns an account's state and the game rules into the reply records sent to the client, reading
 * the state without changing it. UserInfo assembles the full picture from the smaller builders,
 * which can also be called alone to return one section. The two generic methods fill whatever
 * reply type the caller names, so endpoints with different response classes share one
 * list-building rule. Daily figures are taken as they stand, so AccountState.TurnDay must have run
 * for the current day first, or yesterday's counts are shown.
 */
using Tarn.Server;

namespace Tarn.GameServer.Api;

/// <summary>Reply records built from an account's state; every nested record is always present.</summary>
internal static class Views
{
    public static UserInfoResponse UserInfo(AccountState s, GameRules rules) => new()
    {
        user_info = new UserInfo
        {
            uid = (int)s.Uid,
            account_type = s.IsBound ? 2 : 1,
            nick_name = s.IsBound ? s.NickName : "玩家" + s.Uid,
            avatar = s.Avatar,
            data = "",
            level = 0,
            first_login = (int)s.FirstLogin,
            login_day = s.LoginDay,
        },
        red_packet_info = RedPacket(s, rules),
        sign_in_info = new SignInInfo { already_sign_in_day = s.SignInDay, can_sign_in = s.CanSignIn ? 1 : 0 },
        rv_info = new RvInfo { can_rv = s.VideosToday < MaxVideos(rules) ? 1 : 0, today_count = s.VideosToday },
        activity_info = Activity(s, rules),
        piggy_bank_info = PiggyBank(s),
    };

    /// <summary>
    /// The remaining daily allowance stops at 0, so a cap set below what was already earned today
    /// never shows as negative: 50,000 less 49,700 leaves 300.
    /// </summary>
    public static RedPacketInfo RedPacket(AccountState s, GameRules rules) => new()
    {
        red_packet_tickets = s.Tickets,
        current_progress = (float)s.Progress,
        sku_id = s.SkuId,
        can_get_tickets = Math.Max(0, rules.MaxTicketsPerDay - s.TicketsToday),
    };

    public static ActivityInfo Activity(AccountState s, GameRules rules) => new()
    {
        reward_tickets = s.ActivityStatus == ActivityStates.Over ? 0 : rules.ActivityRewardTickets,
        status = s.ActivityStatus,
    };

    public static PiggyBankInfo PiggyBank(AccountState s) => new() { reward_tickets = s.PiggyTickets, status = s.PiggyStatus };

    /// <summary>
    /// The configured limit can only lower the 20, which is also what the last daily-reward stage
    /// needs: a setting of 30 still gives 20.
    /// </summary>
    public static int MaxVideos(GameRules rules) => Math.Min(rules.MaxRewardedVideosPerDay, 20);

    public static T WithdrawLists<T>(AccountState s) where T : RedpackListResponse, new()
    {
        var lists = new T();
        int last = s.SkuId + Catalogue.StagesShownAhead;
        // Withdrawn stages are skipped without using up a row. The list fills from the oldest
        // stage, so a long backlog of unwithdrawn ones can push the current stage off the end.
        for (int stage = 1; stage <= last && lists.common_list.Count < Catalogue.MaxStagesListed; stage++)
        {
            if (s.WithdrawnStages.Contains(stage))
            {
                continue;
            }
            // With SkuId 4 and stages 1 and 2 withdrawn, 3 is withdrawable, 4 filling, 5 and 6
            // locked. Progress belongs to the current stage alone, hence the fixed 1 and 0 for the
            // others.
            int status = stage < s.SkuId ? StageStates.Withdrawable : stage == s.SkuId ? StageStates.Filling : StageStates.Locked;
            lists.common_list.Add(new ProgressRedpackInfo
            {
                sku_id = stage,
                unlock_level = Catalogue.StageUnlockLevel(stage),
                amount_text = Catalogue.StageAmount(stage),
                title = $"第{stage}个红包",
                current_progress = status == StageStates.Withdrawable ? 1f : status == StageStates.Filling ? (float)s.Progress : 0f,
                withdraw_count_down = 0,
                status = status,
            });
        }
        foreach (var offer in Catalogue.TicketOffers)
        {
            lists.tickets_list.Add(new TicketRedpackInfo { sku_id = offer.SkuId, amount_text = offer.AmountText, need_tickets = offer.NeedTickets });
        }
        return lists;
    }

    public static T DailyReward<T>(AccountState s, GameRules rules) where T : DailyRewardInfoResponse, new()
    {
        var reply = new T { max_rv_count = MaxVideos(rules), today_rv_count = s.VideosToday };
        foreach (var stage in Catalogue.DailyRewardStages)
        {
            // Capped so progress never passes its total: 7 videos show as 5 of 5, 7 of 10 and 7 of
            // 20.
            int done = Math.Min(s.VideosToday, stage.NeedVideos);
            // Withdrawn (2) is tested before reached (1), because a withdrawn stage still has its
            // videos and would otherwise look claimable again.
            reply.items.Add(new DailyRewardInfo
            {
                sku_id = stage.SkuId,
                amount_text = stage.AmountText,
                total_progress = stage.NeedVideos,
                current_progress = done,
                status = s.DailyRewardWithdrawn.Contains(stage.SkuId) ? 2 : done >= stage.NeedVideos ? 1 : 0,
            });
        }
        return reply;
    }
}
