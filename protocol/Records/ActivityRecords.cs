/*
 * Carries the data of the sign-in, activity reward and daily reward calls, as field-only classes
 * that the JSON serialiser fills. The daily reward replies share one base class, so a field added
 * there appears in all of them.
 */
namespace Tarn.Server;

public sealed class SignInResponse
{
    public int already_sign_in_day;
    public int can_sign_in;
}

public sealed class ActivityRewardResponse
{
    public int red_packet_tickets;
    public int reward_tickets;
    public ActivityRewardInfo activity_info = new();
}

public sealed class ActivityRewardInfo
{
    public int reward_tickets;
    public int status;
}

/// <summary>
/// Left unsealed because the watch and withdraw replies derive from it without adding fields: all
/// three have the same JSON shape, and code that takes this type can refresh its list from any of
/// them.
/// </summary>
public class DailyRewardInfoResponse
{
    public int max_rv_count;
    public int today_rv_count;
    public List<DailyRewardInfo> items = new();
}

public sealed class DailyRewardInfo
{
    public int sku_id;
    public string amount_text = "";
    public int total_progress;
    public int current_progress;
    public int status;
}

public sealed class DailyRewardWatchRVResponse : DailyRewardInfoResponse
{
}

public sealed class DailyRewardWithdrawResponse : DailyRewardInfoResponse
{
}

public sealed class DailyRewardWithdrawRequest
{
    public int sku_id;
}

public sealed class DailyRewardRecordRequest
{
    public int page;
}

public sealed class DailyRewardRecordInfoResponse
{
    public int total_page;
    public int current_page;
    public List<DailyRewardRecordInfo> items = new();
}

public sealed class DailyRewardRecordInfo
{
    public string nick_name = "";
    public string avatar = "";
    public string time = "";
}
