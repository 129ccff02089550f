using System.Text.Json;

namespace Tarn.GameServer.WeChat;

/// <summary>
/// The code exchange of a mobile app on the WeChat open platform: sns/oauth2/access_token turns the authorisation
/// code into an access token and the user's openid, then sns/userinfo gives the nick name and avatar. A reply
/// carrying an errcode, or without an openid, refuses the code.
/// </summary>
public sealed class WeChatOAuthExchange : IWeChatAuthExchange
{
    private readonly HttpClient _http;
    private readonly WeChatSettings _settings;
    private readonly Uri _base;

    public WeChatOAuthExchange(HttpClient http, WeChatSettings settings)
    {
        if (!settings.HasApp)
        {
            throw new ArgumentException("the WeChat code exchange needs an app id and an app secret");
        }
        _http = http;
        _settings = settings;
        _base = WeChatSettings.BaseUri(settings.ApiBaseUrl, nameof(settings.ApiBaseUrl));
    }

    public async Task<WeChatIdentity?> ExchangeAsync(string authCode, CancellationToken cancel)
    {
        var token = await GetAsync<AccessTokenReply>("sns/oauth2/access_token?appid=" + Uri.EscapeDataString(_settings.AppId)
            + "&secret=" + Uri.EscapeDataString(_settings.AppSecret) + "&code=" + Uri.EscapeDataString(authCode)
            + "&grant_type=authorization_code", cancel).ConfigureAwait(false);
        if (token is not { errcode: 0, openid.Length: > 0, access_token.Length: > 0 })
        {
            return null;
        }
        var user = await GetAsync<UserInfoReply>("sns/userinfo?access_token=" + Uri.EscapeDataString(token.access_token)
            + "&openid=" + Uri.EscapeDataString(token.openid), cancel).ConfigureAwait(false);
        // The identity is the token's openid; a user info reply about anyone else, or none, leaves the name empty.
        bool sameUser = user is { errcode: 0 } && user.openid == token.openid;
        return new WeChatIdentity(token.openid, sameUser ? user!.nickname ?? "" : "", sameUser ? user!.headimgurl ?? "" : "");
    }

    /// <summary>The reply, or null when it is not a JSON object of the expected shape or the exchange failed.</summary>
    private async Task<T?> GetAsync<T>(string pathAndQuery, CancellationToken cancel) where T : class
    {
        try
        {
            using var response = await _http.GetAsync(new Uri(_base, pathAndQuery), cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return null;
            }
            var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            return text.Length <= 64 * 1024 ? JsonSerializer.Deserialize<T>(text) : null;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException)
        {
            return null;
        }
    }

    private sealed class AccessTokenReply
    {
        public int errcode { get; set; }
        public string access_token { get; set; } = "";
        public string openid { get; set; } = "";
    }

    private sealed class UserInfoReply
    {
        public int errcode { get; set; }
        public string openid { get; set; } = "";
        public string nickname { get; set; } = "";
        public string headimgurl { get; set; } = "";
    }
}
