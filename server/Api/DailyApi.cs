/*
 * Serves the daily sign-in, the daily video reward with its payout, and two lists of reward
 * records. The handlers that change an account run their checks inside context.ChangeAsync, then
 * change the state and build the reply from the result. WatchVideoAsync raises VideosToday, which
 * WithdrawAsync compares with the videos a stage needs, so watching has to come first.
 * RecordsAsync reads from the store without opening account state. The daily counters are used
 * here but not reset here.
 */
using System.Globalization;
using Tarn.GameServer.Storage;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Api;

/// <summary>Daily sign-in, the daily video reward and its public records.</summary>
internal sealed class DailyApi(ServerContext context)
{
    private const int RecordPageSize = 10;
    private const int MaxRecordPage = 10_000;

    public IEnumerable<ApiEndpoint> Endpoints() =>
    [
        new("/api/sign_in", NeedsToken: true, CheckFreshness: true, SignInAsync),
        new("/api/daily_reward/info", NeedsToken: true, CheckFreshness: true, InfoAsync),
        new("/api/daily_reward/look_rv", NeedsToken: true, CheckFreshness: true, WatchVideoAsync),
        new("/api/daily_reward/withdraw", NeedsToken: true, CheckFreshness: true, WithdrawAsync),
        new("/api/ultimate_goal/today_list", NeedsToken: true, CheckFreshness: true, call => RecordsAsync(call, earlierDays: false)),
        new("/api/ultimate_goal/history_list", NeedsToken: true, CheckFreshness: true, call => RecordsAsync(call, earlierDays: true)),
    ];

    private GameRules Rules => context.Rules;

    private Task<ApiResult> SignInAsync(ApiCall call) =>
        context.ChangeAsync(call, (state, _) =>
        {
            // SignInDay counts up to 7. From 6 a sign-in still succeeds and gives 7; after that it
            // is refused even if CanSignIn is set.
            if (!state.CanSignIn || state.SignInDay >= 7)
            {
                return ApiResult.Fail(ServerCodes.AlreadySignedIn, "already signed in today");
            }
            state.SignInDay++;
            state.CanSignIn = false;
            return ApiResult.Ok(new SignInResponse { already_sign_in_day = state.SignInDay, can_sign_in = 0 });
        });

    private Task<ApiResult> InfoAsync(ApiCall call) =>
        context.ChangeAsync(call, (state, _) => ApiResult.Ok(Views.DailyReward<DailyRewardInfoResponse>(state, Rules)));

    private Task<ApiResult> WatchVideoAsync(ApiCall call) =>
        context.ChangeAsync(call, (state, _) =>
        {
            // Tested before the pause, so a client at its maximum learns that the videos are used
            // up and not that it should wait.
            if (state.VideosToday >= Views.MaxVideos(Rules))
            {
                return ApiResult.Fail(ServerCodes.DailyRewardVideosUsedUp, "no videos left today");
            }
            // With a minimum of 30 seconds and a last video at 1000, a call at 1029 is refused and
            // one at 1030 passes. LastVideoAt moves on accepted videos alone, so refused tries do
            // not lengthen the wait.
            if (call.Now - state.LastVideoAt < Rules.MinSecondsBetweenVideos)
            {
                return ApiResult.Fail(ServerCodes.TooFrequent, "videos too close together");
            }
            state.VideosToday++;
            state.LastVideoAt = call.Now;
            return ApiResult.Ok(Views.DailyReward<DailyRewardWatchRVResponse>(state, Rules));
        });

    private Task<ApiResult> WithdrawAsync(ApiCall call)
    {
        var stage = Catalogue.FindDailyRewardStage(call.Read<DailyRewardWithdrawRequest>().sku_id);
        if (stage is null)
        {
            return Task.FromResult(ApiResult.Fail(ServerCodes.DailyRewardNotReady, "unknown sku"));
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
            // A stage counts as ready once VideosToday equals NeedVideos, and its entry in
            // DailyRewardWithdrawn blocks a second payout.
            if (state.DailyRewardWithdrawn.Contains(stage.SkuId) || state.VideosToday < stage.NeedVideos)
            {
                return ApiResult.Fail(ServerCodes.DailyRewardNotReady, "reward not ready");
            }
            // Red-packet withdrawals raise the same counter, so both kinds draw on one daily
            // allowance.
            if (state.WithdrawalsToday >= Rules.MaxWithdrawalsPerDay)
            {
                return ApiResult.Fail(ServerCodes.WithdrawDailyLimit, "daily withdrawal limit reached");
            }
            state.WithdrawalsToday++;
            state.DailyRewardWithdrawn.Add(stage.SkuId);
            // The reward costs no tickets or progress, hence the zeros here and the 0 held tickets
            // in the call below.
            transaction.AddLedger(LedgerKind.WithdrawDailyReward, call.Now, 0, 0, stage.SkuId);
            context.HoldWithdrawal(state, transaction, call, WithdrawalKind.DailyReward, stage.SkuId, stage.AmountText, 0);
            // The name is masked before it is stored. RecordsAsync sends NickName as it reads it,
            // so an unmasked name written here would reach other players.
            transaction.AddRewardRecord(call.Today, call.Now, Catalogue.MaskName(state.NickName), state.Avatar);
            return ApiResult.Ok(Views.DailyReward<DailyRewardWithdrawResponse>(state, Rules));
        });
    }

    /// <summary>
    /// Both record routes end here and differ in earlierDays, which selects the days to read and
    /// adds month and day to the time.
    /// </summary>
    private async Task<ApiResult> RecordsAsync(ApiCall call, bool earlierDays)
    {
        int page = call.Read<DailyRewardRecordRequest>().page;
        if (page is < 1 or > MaxRecordPage)
        {
            return ApiResult.Fail(ServerCodes.BadRequest, "bad page");
        }
        var records = await context.Store.ReadRewardRecordsAsync(call.Today, earlierDays, page, RecordPageSize, call.Cancel)
            .ConfigureAwait(false);
        var reply = new DailyRewardRecordInfoResponse { total_page = records.TotalPages, current_page = page };
        var format = earlierDays ? "MM-dd HH:mm" : "HH:mm";
        foreach (var record in records.Items)
        {
            // Times are shown at the game's day offset, not in UTC: with an offset of +08:00, a
            // record at Unix time 0 reads "08:00" today or "01-01 08:00" in the history.
            var local = DateTimeOffset.FromUnixTimeSeconds(record.At).ToOffset(Rules.DayOffset);
            reply.items.Add(new DailyRewardRecordInfo
            {
                nick_name = record.NickName,
                avatar = record.Avatar,
                time = local.ToString(format, CultureInfo.InvariantCulture),
            });
        }
        return ApiResult.Ok(reply);
    }
}
