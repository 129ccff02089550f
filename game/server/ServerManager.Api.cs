using Engine;
using System.Text.Json;
using MapleKit;

namespace Tarn.Server;

/// <summary>One wrapper per endpoint. "Data or absent": the reply's data, null whenever the code is not 0.</summary>
public static partial class ServerManager
{
    public const string WeChatSignApi = "/api/user/wechat/sign";
    public const string WeChatBindApi = "/api/user/wechat/bind";

    public static async Task<ServerTimeResponse?> GetTimeFromServer() =>
        DataOf(await PostDataAsync<ServerTimeResponse>(CurrentTimeApi, new NoFields(), false));

    /// <summary>The server-signed WeChat authorisation request; a non-zero code fails the call.</summary>
    public static async Task<string> WXSignAsync()
    {
        var response = await PostDataAsync<SignResponse>(WeChatSignApi, null, true);
        if (response.code != 0 || response.data is null)
        {
            throw new InvalidOperationException($"{WeChatSignApi} answered code {response.code}: {response.message}");
        }
        return response.data.sign;
    }

    public static Task<ServerResponse<BindResponse>> WXBindAysnc(string authCode) =>
        PostDataAsync<BindResponse>(WeChatBindApi, new BindRequest { auth_code = authCode }, true);

    public static async Task<RVStatResponse?> RVStat() => DataOf(await PostDataAsync<RVStatResponse>("/api/rv/stat", null, false));

    public static async Task<ConfigResponse?> Config() => DataOf(await PostDataAsync<ConfigResponse>("/api/config", null, false));

    public static async Task<SignInResponse?> SignIn() => DataOf(await PostDataAsync<SignInResponse>("/api/sign_in", null, false));

    public static async Task<DailyRewardInfoResponse?> DailyRewardInfo() =>
        DataOf(await PostDataAsync<DailyRewardInfoResponse>("/api/daily_reward/info", null, false));

    public static async Task<DailyRewardWatchRVResponse?> DailyRewardWatchRV() =>
        DataOf(await PostDataAsync<DailyRewardWatchRVResponse>("/api/daily_reward/look_rv", null, false));

    public static async Task<DailyRewardWithdrawResponse?> DailyRewardWithdraw(int skuId) =>
        DataOf(await PostDataAsync<DailyRewardWithdrawResponse>("/api/daily_reward/withdraw", new DailyRewardWithdrawRequest { sku_id = skuId }, false));

    public static async Task<DailyRewardRecordInfoResponse?> DailyRewardRecordTodayInfo(int page) =>
        DataOf(await PostDataAsync<DailyRewardRecordInfoResponse>("/api/ultimate_goal/today_list", new DailyRewardRecordRequest { page = page }, false));

    public static async Task<DailyRewardRecordInfoResponse?> DailyRewardRecordHistoryInfo(int page) =>
        DataOf(await PostDataAsync<DailyRewardRecordInfoResponse>("/api/ultimate_goal/history_list", new DailyRewardRecordRequest { page = page }, false));

    public static async Task<RedpackListResponse?> WithdrawList() =>
        DataOf(await PostDataAsync<RedpackListResponse>("/api/red_packet/list", null, false));

    /// <summary>The whole reply: the withdrawal page reads the codes 20201 to 20204.</summary>
    public static Task<ServerResponse<RedpackWithdrawResponse>> Withdraw(int skuId) =>
        PostDataAsync<RedpackWithdrawResponse>("/api/red_packet/withdraw", new RedpackWithdrawRequest { sku_id = skuId }, false);

    /// <summary>
    /// Claims progress and tickets; the reply's stage, progress and tickets replace the player's red-packet record.
    /// A non-zero code fails the call.
    /// </summary>
    public static Task<RedpackAddProgressResponse> WithdrawAddProgress(float addProgress, int addTickets) =>
        AddProgress(addProgress, addTickets, 0);

    /// <summary>The most battle tickets one report carries (the server caps a single claim).</summary>
    public const int MaxReportedTickets = 2000;

    /// <summary>
    /// Sends the battle tickets the server has not confirmed yet (kills and merges); they stay pending until the
    /// reply arrives. False when the report failed (it is tried again later).
    /// </summary>
    public static async Task<bool> ReportEarnedTickets()
    {
        var pending = Math.Min(Player.PendingTickets, MaxReportedTickets);
        var session = ServerSession.Current;
        if (pending <= 0 || session.ReportingTickets) return true;
        session.ReportingTickets = true;
        try
        {
            await AddProgress(0f, pending, pending);
            return true;
        }
        catch (Exception e)
        {
            MDebug.LogWarning("Battle tickets not reported yet: {0}", ServerLog.Describe(e));
            return false;
        }
        finally
        {
            session.ReportingTickets = false;
        }
    }

    /// <summary>How often pending battle tickets are sent to the server, in real seconds.</summary>
    public const float TicketReportInterval = 60f;

    /// <summary>Reports pending battle tickets now and then every <see cref="TicketReportInterval"/> seconds.</summary>
    public static TimerInfo StartTicketReports()
    {
        ReportEarnedTickets().Forget("Ticket report");
        return Maple.Interval(TicketReportInterval, _ => ReportEarnedTickets().Forget("Ticket report"));
    }

    private static async Task<RedpackAddProgressResponse> AddProgress(float addProgress, int addTickets, int reportedTickets)
    {
        const string api = "/api/red_packet/add_progress";
        var response = await PostDataAsync<RedpackAddProgressResponse>(api,
            new RedpackAddProgressRequest { add_progress = addProgress, add_tickets = addTickets }, false);
        if (response.code != 0 || response.data is null)
        {
            throw new InvalidOperationException($"{api} answered code {response.code}: {response.message}");
        }
        var data = response.data;
        var player = Player;
        player.RedPacketInfo.sku_id = data.sku_id;
        player.RedPacketInfo.current_progress = data.current_progress;
        player.ApplyServerTickets(data.red_packet_tickets, reportedTickets);
        LocalAccess.Instance?.RedpackProgressEarnFactorData?.CheckBuffClear();
        return data;
    }

    /// <summary>True for code 0, whatever the payload.</summary>
    public static async Task<bool> ActivityEnroll() =>
        (await PostDataAsync<JsonElement>("/api/activity/enroll", null, false)).code == 0;

    /// <summary>The next-day reward; the reply's ticket total becomes the player's.</summary>
    public static async Task<ActivityRewardResponse?> ActivityReward()
    {
        var data = DataOf(await PostDataAsync<ActivityRewardResponse>("/api/activity/draw_reward", null, false));
        if (data != null) ApplyTicketTotal(data.red_packet_tickets);
        return data;
    }

    private static T? DataOf<T>(ServerResponse<T> response) where T : class
    {
        if (response.code != 0)
        {
            MDebug.LogWarning("request answered code {0}: {1}", response.code, response.message);
            return null;
        }
        return response.data;
    }
}
