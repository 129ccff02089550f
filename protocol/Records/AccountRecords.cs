/*
 * Carries the data of the clock, login, profile, binding and configuration calls between client
 * and server. The classes have no behaviour: System.Text.Json fills and reads their public fields,
 * which needs the IncludeFields setting in ProtocolJson. For a request, ParameterText.Build
 * serialises the object and puts version and token after its fields, and the signature covers that
 * text, so renaming or reordering a request field changes what is signed.
 */
namespace Tarn.Server;

// Wire records: JSON member names are the field names, in declaration order.

public sealed class ServerTimeResponse
{
    /// <summary>
    /// A JSON number above 2147483647 does not fit this int and makes deserialisation throw.
    /// </summary>
    public int current_time;
}

public sealed class LoginRequest
{
    public string device_id = "";
}

public sealed class LoginResponse
{
    public string token = "";
}

public sealed class UserInfoRequest
{
    public string android_id = "";
}

/// <summary>
/// Each block starts as an empty object, so a reply that omits one reads as zeros and empty texts
/// instead of null. An explicit JSON null still overwrites the block with null.
/// </summary>
public sealed class UserInfoResponse
{
    public UserInfo user_info = new();
    public RedPacketInfo red_packet_info = new();
    public SignInInfo sign_in_info = new();
    public RvInfo rv_info = new();
    public ActivityInfo activity_info = new();
    public PiggyBankInfo piggy_bank_info = new();
}

public sealed class UserInfo
{
    public int uid;
    public int account_type;
    public string nick_name = "";
    public string avatar = "";
    public string data = "";
    public int level;
    public int first_login;
    public int login_day;
}

public sealed class RedPacketInfo
{
    public int red_packet_tickets;
    public float current_progress;
    public int sku_id;
    public int can_get_tickets;
}

public sealed class SignInInfo
{
    public int already_sign_in_day;
    public int can_sign_in;
}

public sealed class RvInfo
{
    public int can_rv;
    public int today_count;
}

public sealed class ActivityInfo
{
    public int reward_tickets;
    public int status;
}

public sealed class PiggyBankInfo
{
    public int reward_tickets;
    public int status;
}

public sealed class SignResponse
{
    public string sign = "";
}

public sealed class BindRequest
{
    public string auth_code = "";
}

public sealed class BindResponse
{
    public string nick_name = "";
    public string avatar = "";
}

/// <summary>
/// Same two members as RvInfo, but at the top level of the reply data instead of under rv_info.
/// </summary>
public sealed class RVStatResponse
{
    public int can_rv;
    public int today_count;
}

public sealed class ConfigResponse
{
    public BaseConfig base_config = new();
}

public sealed class BaseConfig
{
    public int compound_reward_tickets;
    public int soldier_default_count;
    public int level_up_reward_soldier_count;
    public int auto_recover_duration;
    public int icon_show_role_count;
    public int airdrop_need_role_count;
    public int airdrop_show_rv_count;
    public int free_level_up_trigger_level;
    public int free_level_up_daily_count;
    public int free_level_up_interval;
    public int free_level_up_role_level_num;
    public int free_one_button_compound_count;
    public int one_button_rv_reward_count;
    public int fast_production_click_count;
    public int fast_production_daily_count;
}
