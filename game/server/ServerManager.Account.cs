using Engine;
using MapleKit;
using Tarn.Data;

namespace Tarn.Server;

public static partial class ServerManager
{
    public const string CurrentTimeApi = "/api/current_time";
    public const string LoginApi = "/api/user/login";
    public const string UserInfoApi = "/api/info";

    /// <summary>Login and the user-record fetch try this many times before giving up.</summary>
    public const int AccountAttempts = 5;

    /// <summary>Synchronises the clock; false when the device clock had to stand in.</summary>
    public static async Task<bool> Initialize()
    {
        var synced = await SyncTime();
        if (!synced)
        {
            MDebug.LogError("这服务器同步时间有点不行啊");
        }
        return synced;
    }

    /// <summary>
    /// Installs a fresh clock and sets it from the server. A transport failure, an unreadable reply or a reply
    /// without a time (a non-zero code) all fall back to the device's UTC time and answer false.
    /// </summary>
    public static async Task<bool> SyncTime()
    {
        var clock = new SyncTime();
        ServerTime = clock;
        ServerTimeResponse? time = null;
        try
        {
            var response = await PostDataAsync<ServerTimeResponse>(CurrentTimeApi, new NoFields(), false);
            time = response.data;
            if (time is null)
            {
                MDebug.LogWarning("{0} answered code {1} without a time", CurrentTimeApi, response.code);
            }
        }
        catch (Exception e)
        {
            MDebug.LogError(ServerLog.Describe(e));
        }
        var synced = time is not null;
        if (time is null)
        {
            MDebug.LogWarning("服务器时间同步失败,采用本地时间");
            time = new ServerTimeResponse { current_time = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds() };
        }
        clock.SyncServerTime(time);
        return synced;
    }

    /// <summary>
    /// Logs in with the device id unless a token is stored, then fetches the user record into the player data.
    /// When the server refuses the token, it is cleared and the device-id login runs once more.
    /// </summary>
    public static async Task<bool> LoginAsync()
    {
        var renewed = false;
        if (string.IsNullOrEmpty(Token.Value))
        {
            if (!await LoginWithDeviceAsync())
            {
                return false;
            }
            renewed = true;
        }
        while (true)
        {
            try
            {
                return await GetUserInfo() != null;
            }
            catch (TokenInvalidException) when (!renewed)
            {
                renewed = true;
                if (!await LoginWithDeviceAsync())
                {
                    return false;
                }
            }
            catch (TokenInvalidException)
            {
                return false;
            }
        }
    }

    /// <summary>Fetches the user record and hands it to <see cref="PlayerData.InitServerData"/>; absent for a non-zero code.</summary>
    public static async Task<UserInfoResponse?> GetUserInfo()
    {
        var deviceId = GetAndroidID();
        MDebug.LogWarning("=======deviceid  " + ServerLog.Redacted);
        ServerResponse<UserInfoResponse>? response = null;
        for (var failed = 0; failed < AccountAttempts && response is null; failed++)
        {
            try
            {
                response = await PostDataAsync<UserInfoResponse>(UserInfoApi, new UserInfoRequest { android_id = deviceId }, false);
            }
            catch (Exception e) when (e is not TokenInvalidException)
            {
                UIToastPopup.Show(string.Format("获取用户数据失败，尝试第{0}次重试", failed));
                MDebug.LogError("=======" + ServerLog.Describe(e));
            }
        }
        if (response is not { code: 0 })
        {
            return null;
        }
        var data = response.data ?? throw new InvalidOperationException(UserInfoApi + " answered code 0 without a user record");
        Player.InitServerData(data);
        return data;
    }

    /// <summary>The device-id login with its retries; true once a token is stored.</summary>
    private static async Task<bool> LoginWithDeviceAsync()
    {
        var request = new LoginRequest { device_id = GetAndroidID() };
        MDebug.Log("=======deviceid" + ServerLog.Redacted);
        ServerResponse<LoginResponse>? response = null;
        for (var failed = 0; failed < AccountAttempts && response is null; failed++)
        {
            try
            {
                response = await PostDataAsync<LoginResponse>(LoginApi, request, false);
            }
            catch (Exception e)
            {
                MDebug.LogError("=======" + ServerLog.Describe(e));
                UIToastPopup.Show(string.Format("登陆失败，尝试第{0}次重试", failed));
            }
        }
        if (response is not { code: 0, data.token.Length: > 0 })
        {
            MDebug.LogWarning("{0} failed with code {1}", LoginApi, response?.code.ToString() ?? "none");
            return false;
        }
        Token.Value = response.data.token;
        return true;
    }

    /// <summary>Logs in again in the background after a refused token; calls that see the refusal meanwhile share it.</summary>
    private static void RenewSession()
    {
        var session = ServerSession.Current;
        if (session.Renewal is { IsCompleted: false })
        {
            return;
        }
        session.Renewal = LoginAsync();
        session.Renewal.Forget("ServerManager.RenewSession");
    }

    private static PlayerData Player =>
        LocalAccess.Instance?.PlayerData ?? throw new InvalidOperationException("the player data is not loaded");

    /// <summary>A request value without fields: the parameters carry only "version" and "token".</summary>
    private sealed class NoFields;
}
