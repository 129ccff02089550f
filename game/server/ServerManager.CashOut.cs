namespace Tarn.Server;

/// <summary>Whole replies of the daily-reward calls, for the page that tells the player why a video or a withdrawal was refused.</summary>
public static partial class ServerManager
{
    public const string DailyRewardWatchRVApi = "/api/daily_reward/look_rv";
    public const string DailyRewardWithdrawApi = "/api/daily_reward/withdraw";

    public static Task<ServerResponse<DailyRewardWatchRVResponse>> DailyRewardWatchRVReply() =>
        PostDataAsync<DailyRewardWatchRVResponse>(DailyRewardWatchRVApi, null, false);

    public static Task<ServerResponse<DailyRewardWithdrawResponse>> DailyRewardWithdrawReply(int skuId) =>
        PostDataAsync<DailyRewardWithdrawResponse>(DailyRewardWithdrawApi, new DailyRewardWithdrawRequest { sku_id = skuId }, false);
}
