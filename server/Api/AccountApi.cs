/*
 * Serves the clock, device login, account information, a fixed config, and WeChat signing and
 * binding. Endpoints is the route table that ties paths to handlers and their checks. Login goes
 * straight to the store because the caller has no account yet, whereas handlers that need account
 * state work in a callback given to context.ChangeAsync. Binding first trades the code for a
 * WeChat identity and then records it in the state. Device and open ids are matched by hashes
 * keyed with the server secret.
 */
using System.Security.Cryptography;
using System.Text;
using Tarn.GameServer.Pipeline;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Api;

/// <summary>Clock, login, the user record, remote config and the WeChat binding.</summary>
internal sealed class AccountApi(ServerContext context)
{
    private static readonly TimeSpan ExchangeTimeout = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Login cannot ask for a token, being the call that issues one; the clock asks for neither a
    /// token nor freshness.
    /// </summary>
    public IEnumerable<ApiEndpoint> Endpoints() =>
    [
        new("/api/current_time", NeedsToken: false, CheckFreshness: false, CurrentTime),
        new("/api/user/login", NeedsToken: false, CheckFreshness: true, LoginAsync),
        new("/api/info", NeedsToken: true, CheckFreshness: true, InfoAsync),
        new("/api/config", NeedsToken: true, CheckFreshness: true, Config),
        new("/api/rv/stat", NeedsToken: true, CheckFreshness: true, RvStatAsync),
        new("/api/user/wechat/sign", NeedsToken: true, CheckFreshness: true, WeChatSignAsync),
        new("/api/user/wechat/bind", NeedsToken: true, CheckFreshness: true, WeChatBindAsync),
    ];

    private static Task<ApiResult> CurrentTime(ApiCall call) =>
        Task.FromResult(ApiResult.Ok(new ServerTimeResponse { current_time = (int)call.Now }));

    private async Task<ApiResult> LoginAsync(ApiCall call)
    {
        var request = call.Read<LoginRequest>();
        // The pattern refuses null, an empty string and more than 128 characters in one test.
        if (request.device_id is not { Length: > 0 and <= 128 })
        {
            return ApiResult.Fail(ServerCodes.BadRequest, "bad device id");
        }
        var deviceHash = Hashing.Keyed(context.Keys.ServerSecret, "device", request.device_id);
        // Counted per device hash before a token is made or the store is called, so a throttled
        // login writes nothing there.
        if (!context.LoginsPerDevice.TryCount(deviceHash, call.Now))
        {
            return ApiResult.Fail(ServerCodes.TooFrequent, "too many logins, try again later");
        }
        var token = Hashing.NewToken();
        // The store receives the hash of the token and the client the raw token, which is dropped
        // if the account is refused. The callback builds a starting state for the uid the store
        // hands it.
        var outcome = await context.Store.LoginAsync(deviceHash, Hashing.Token(token),
            uid => AccountState.Create(uid, call.Now, call.Today), call.Cancel).ConfigureAwait(false);
        return outcome.Refused
            ? ApiResult.Fail(ServerCodes.WithdrawRefusedAccount, "account refused")
            : ApiResult.Ok(new LoginResponse { token = token });
    }

    private Task<ApiResult> InfoAsync(ApiCall call)
    {
        var request = call.Read<UserInfoRequest>();
        // Unlike the id at login, an empty string passes here; null and more than 128 characters
        // are refused.
        if (request.android_id is not { Length: <= 128 })
        {
            return Task.FromResult(ApiResult.Fail(ServerCodes.BadRequest, "bad device id"));
        }
        return context.ChangeAsync(call, (state, _) => ApiResult.Ok(Views.UserInfo(state, context.Rules)));
    }

    /// <summary>
    /// The values are constants and neither the call nor the account is looked at, so callers all
    /// get the same answer.
    /// </summary>
    private static Task<ApiResult> Config(ApiCall call) => Task.FromResult(ApiResult.Ok(new ConfigResponse
    {
        base_config = new BaseConfig
        {
            compound_reward_tickets = 1,
            soldier_default_count = 3,
            level_up_reward_soldier_count = 5,
            auto_recover_duration = 30,
            icon_show_role_count = 5,
            airdrop_need_role_count = 3,
            airdrop_show_rv_count = 3,
            free_level_up_trigger_level = 3,
            free_level_up_daily_count = 3,
            free_level_up_interval = 5,
            free_level_up_role_level_num = 2,
            free_one_button_compound_count = 3,
            one_button_rv_reward_count = 5,
            fast_production_click_count = 10,
            fast_production_daily_count = 5,
        },
    }));

    /// <summary>
    /// Tests the same daily maximum as the daily reward's WatchVideoAsync but not the pause between
    /// videos, so a client told can_rv = 1 may still be answered with TooFrequent.
    /// </summary>
    private Task<ApiResult> RvStatAsync(ApiCall call) =>
        context.ChangeAsync(call, (state, _) => ApiResult.Ok(new RVStatResponse
        {
            can_rv = state.VideosToday < Views.MaxVideos(context.Rules) ? 1 : 0,
            today_count = state.VideosToday,
        }));

    /// <summary>The authorisation request the SDK hands to WeChat, signed with the server secret.</summary>
    private Task<ApiResult> WeChatSignAsync(ApiCall call) =>
        context.ChangeAsync(call, (state, _) =>
        {
            // The signature covers this exact string and is appended after it, so changing the
            // order, names or format of the fields changes what a verifier has to rebuild.
            var unsigned = $"appid=tarn&uid={state.Uid}&nonce={RandomNumberGenerator.GetHexString(16, lowercase: true)}&timestamp={call.Now}";
            var signature = Convert.ToHexStringLower(HMACSHA256.HashData(
                Encoding.UTF8.GetBytes(context.Keys.ServerSecret), Encoding.UTF8.GetBytes(unsigned)));
            return ApiResult.Ok(new SignResponse { sign = unsigned + "&signature=" + signature });
        });

    private async Task<ApiResult> WeChatBindAsync(ApiCall call)
    {
        var request = call.Read<BindRequest>();
        if (request.auth_code is not { Length: > 0 and <= 256 })
        {
            return ApiResult.Fail(ServerCodes.BadRequest, "bad auth code");
        }
        // The exchange is finished before ChangeAsync starts, so the wait for WeChat is not spent
        // inside the account's change.
        var identity = await ExchangeAsync(request.auth_code, call.Cancel).ConfigureAwait(false);
        if (identity is null)
        {
            return ApiResult.Fail(ServerCodes.WeChatAuthRefused, "authorisation refused");
        }
        var openIdHash = Hashing.Keyed(context.Keys.ServerSecret, "openid", identity.OpenId);
        return await context.ChangeAsync(call, (state, transaction) =>
        {
            // Binding the same identity again succeeds and returns the stored name and avatar
            // without refreshing them; a different identity is refused.
            if (state.IsBound)
            {
                if (state.OpenIdHash != openIdHash)
                {
                    return ApiResult.Fail(ServerCodes.WeChatAlreadyBound, "account already bound");
                }
                // An account bound before payees were kept gets its payee from the same identity bound again.
                if (state.PayeeSealed.Length == 0)
                {
                    state.PayeeSealed = context.Payees.Seal(state.Uid, identity.OpenId);
                }
                return ApiResult.Ok(new BindResponse { nick_name = state.NickName, avatar = state.Avatar });
            }
            // Claimed before the state is touched, so an identity held by another account leaves
            // this one unbound and unchanged.
            if (!transaction.ClaimOpenId(openIdHash))
            {
                return ApiResult.Fail(ServerCodes.WeChatAlreadyBound, "wechat user bound to another account");
            }
            state.OpenIdHash = openIdHash;
            state.PayeeSealed = context.Payees.Seal(state.Uid, identity.OpenId);
            state.NickName = identity.NickName.Length > 32 ? identity.NickName[..32] : identity.NickName;
            // An avatar that is not an absolute https URL of at most 512 characters is stored as
            // an empty string, and the binding still succeeds.
            state.Avatar = IsHttpsUrl(identity.Avatar) ? identity.Avatar : "";
            return ApiResult.Ok(new BindResponse { nick_name = state.NickName, avatar = state.Avatar });
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Links the caller's token with a two-second limit. When the limit strikes, the result is
    /// null, which WeChatBindAsync reports as a refused authorisation; when the caller itself has
    /// cancelled, the exception passes through.
    /// </summary>
    private async Task<WeChat.WeChatIdentity?> ExchangeAsync(string code, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(ExchangeTimeout);
        try
        {
            return await context.WeChat.ExchangeAsync(code, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return null;
        }
    }

    private static bool IsHttpsUrl(string url) =>
        url.Length <= 512 && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps;
}
