/*
 * Runs the client's clock synchronisation and login against a stub server whose replies each test
 * can swap through Answer. The usual path is a login request that yields a token, followed by a
 * user record request that sends it; a stored token skips the first step. Tests judge the outcome
 * by the order of requests the stub received, the token left in ServerManager, the toasts and the
 * log. ClientHost.Run steps frames until each call completes.
 */
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.Tests.Server;

/// <summary>Clock synchronisation, login and the user record against scripted replies.</summary>
public sealed class AccountFlowTests : IDisposable
{
    /// <summary>
    /// Distinctive text, so the log tests can search for it without matching something else by
    /// chance.
    /// </summary>
    private const string IssuedToken = "tok-Zq81sEcretValue";
    private readonly StubServer _stub = new(r => StubReplies.Account(r, IssuedToken));
    private readonly ClientHost _client;

    public AccountFlowTests()
    {
        _client = new ClientHost(_stub.Url, StubReplies.Keys);
    }

    /// <summary>
    /// The client ends before its server. The refused-port case has already disposed of the stub by
    /// then, so StubServer must accept a second Dispose.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _stub.Dispose();
    }

    private int RequestsTo(string api) => _stub.Requests.Count(r => r.Path == api);

    [Fact]
    public void Synchronisation_sets_the_clock_from_the_server()
    {
        Assert.True(_client.Run(ServerManager.Initialize));

        // The clock keeps running after the synchronisation, so up to two seconds past the
        // scripted time are accepted.
        Assert.InRange(ServerManager.ServerTime.NowStamp, StubReplies.ServerNow, StubReplies.ServerNow + 2);
    }

    /// <summary>A refused port (no reply), an HTTP error and a reply with a non-zero code all fall back to the device clock.</summary>
    [Theory]
    [InlineData("refused")]
    [InlineData("http-error")]
    [InlineData("code")]
    public void Without_a_server_time_the_clock_runs_on_the_device_time_and_initialise_answers_false(string failure)
    {
        var client = _client;
        if (failure == "refused")
        {
            // With the stub gone nothing listens on the port, so the answer set below is never
            // used in this case.
            _stub.Dispose();
        }
        _stub.Answer = _ => failure == "code" ? StubReplies.Code(ServerCodes.Busy, "busy") : new StubReply(503, "");
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.False(client.Run(ServerManager.Initialize));

        // The lower bound was taken before the call and the upper one is read after it, with a
        // second of slack, so a slow run still passes.
        Assert.InRange(ServerManager.ServerTime.NowStamp, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        Assert.Single(client.Logged("这服务器同步时间有点不行啊"));
    }

    [Fact]
    public void Login_stores_the_token_and_fills_the_player_record()
    {
        Assert.True(_client.Run(ServerManager.LoginAsync));

        Assert.Equal(IssuedToken, ServerManager.Token.Value);
        Assert.Equal(77, _client.Player.Uid.Value);
        Assert.Equal("阿花", _client.Player.NickName.Value);
        Assert.Equal(3, _client.Player.PlayDays.Value);
        // The order matters: the user record is asked for only once the login has answered.
        Assert.Equal([ServerManager.LoginApi, ServerManager.UserInfoApi], _stub.Requests.Select(r => r.Path));
    }

    [Fact]
    public void A_stored_token_skips_the_login_request()
    {
        // The token is set on the frame loop, where the server calls run too.
        _client.Game.Host.Loop.RunOnLoop(() => ServerManager.Token.Value = "stored-token");

        Assert.True(_client.Run(ServerManager.LoginAsync));

        Assert.Equal([ServerManager.UserInfoApi], _stub.Requests.Select(r => r.Path));
    }

    [Fact]
    public void Login_without_a_server_tries_five_times_with_a_toast_after_each_failure()
    {
        _stub.Answer = _ => new StubReply(502, "");

        Assert.False(_client.Run(ServerManager.LoginAsync));

        Assert.Equal(5, RequestsTo(ServerManager.LoginApi));
        // Numbering starts at 0, so five attempts give toasts 0 to 4, and the last failure shows
        // one as well although no attempt follows it.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"登陆失败，尝试第{i}次重试"), _client.Toasts());
        Assert.Equal("", ServerManager.Token.Value);
    }

    [Fact]
    public void A_login_refused_with_a_code_ends_at_once()
    {
        // A code is a proper answer from the server, unlike the 502 above, so it ends the login
        // after one request and without a toast.
        _stub.Answer = _ => StubReplies.Code(ServerCodes.TooFrequent, "too many logins");

        Assert.False(_client.Run(ServerManager.LoginAsync));

        Assert.Equal(1, RequestsTo(ServerManager.LoginApi));
        Assert.Empty(_client.Toasts());
    }

    [Fact]
    public void When_the_user_record_fails_five_times_login_answers_false_but_keeps_the_token()
    {
        // Only the user record fails. The login itself succeeds, which is why the token is kept
        // for a later try.
        _stub.Answer = r => r.Path == ServerManager.UserInfoApi ? new StubReply(500, "") : StubReplies.Account(r, IssuedToken);

        Assert.False(_client.Run(ServerManager.LoginAsync));

        Assert.Equal(5, RequestsTo(ServerManager.UserInfoApi));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"获取用户数据失败，尝试第{i}次重试"), _client.Toasts());
        Assert.Equal(IssuedToken, ServerManager.Token.Value);
    }

    [Fact]
    public void A_user_record_with_code_zero_but_no_data_fails_without_a_retry()
    {
        _stub.Answer = r => r.Path == ServerManager.UserInfoApi ? new StubReply(200, "{\"code\":0,\"message\":\"\"}") : StubReplies.Account(r);

        // Run rethrows the task's own exception rather than an AggregateException, so the exact
        // type can be asserted.
        var failure = Assert.Throws<InvalidOperationException>(() => _client.Run(ServerManager.LoginAsync));

        Assert.Contains("without a user record", failure.Message);
        Assert.Equal(1, RequestsTo(ServerManager.UserInfoApi));
    }

    [Fact]
    public void A_refused_token_is_cleared_and_the_device_logs_in_once_more()
    {
        _client.Game.Host.Loop.RunOnLoop(() => ServerManager.Token.Value = "stale-token");
        // The reply depends on the token inside the request: the stale one is refused, and the one
        // issued by the new login gets the record. The path is tested first, so only user record
        // requests are decrypted.
        _stub.Answer = r => r.Path == ServerManager.UserInfoApi && SentToken(r) == "stale-token"
            ? StubReplies.Code(ServerCodes.TokenInvalid, "token invalid")
            : StubReplies.Account(r, IssuedToken);

        Assert.True(_client.Run(ServerManager.LoginAsync));

        Assert.Equal([ServerManager.UserInfoApi, ServerManager.LoginApi, ServerManager.UserInfoApi], _stub.Requests.Select(r => r.Path));
        Assert.Equal(IssuedToken, ServerManager.Token.Value);
    }

    [Fact]
    public void A_token_refused_again_after_the_new_login_gives_up_instead_of_looping()
    {
        _client.Game.Host.Loop.RunOnLoop(() => ServerManager.Token.Value = "stale-token");
        // Here the record is refused whatever token comes with it, so the freshly issued one fails
        // too. The client stops after that second refusal and leaves the token empty.
        _stub.Answer = r => r.Path == ServerManager.UserInfoApi ? StubReplies.Code(ServerCodes.TokenInvalid, "token invalid") : StubReplies.Account(r);

        Assert.False(_client.Run(ServerManager.LoginAsync));

        Assert.Equal([ServerManager.UserInfoApi, ServerManager.LoginApi, ServerManager.UserInfoApi], _stub.Requests.Select(r => r.Path));
        Assert.Equal("", ServerManager.Token.Value);
    }

    [Fact]
    public void A_token_refused_by_another_endpoint_raises_and_a_fresh_login_follows()
    {
        _client.Game.Host.Loop.RunOnLoop(() => ServerManager.Token.Value = "stale-token");
        _stub.Answer = r => r.Path == "/api/config" ? StubReplies.Code(ServerCodes.TokenInvalid, "token invalid") : StubReplies.Account(r, IssuedToken);

        Assert.Throws<TokenInvalidException>(() => _client.Run(ServerManager.Config));
        // The call has already thrown by now; the new login runs on later frames, so they must be
        // stepped until the issued token arrives.
        _client.Pump(() => ServerManager.Token.Value == IssuedToken);

        Assert.Equal(1, RequestsTo(ServerManager.LoginApi));
    }

    [Fact]
    public void The_log_names_endpoints_codes_and_sizes_but_never_the_token_the_device_id_or_payloads()
    {
        Assert.True(_client.Run(ServerManager.LoginAsync));
        _client.Run(() => ServerManager.PostDataAsync<UserInfoResponse>(ServerManager.UserInfoApi, null, false));

        var log = _client.AllLog();
        Assert.DoesNotContain(IssuedToken, log);
        Assert.DoesNotContain(ServerManager.GetAndroidID(), log);
        Assert.DoesNotContain("阿花", log);
        // These checks show that the lines were written with their secrets replaced, so the
        // absences above cannot pass merely because the log is empty.
        Assert.Contains("=======deviceid<redacted>", log);
        Assert.Contains("Post Request: " + _stub.Url + ServerManager.LoginApi + ":<redacted ", log);
        Assert.Contains("=======/api/info请求结果{\"code\":0,\"message\":\"\",\"data\":\"<redacted ", log);
        Assert.Contains("response.code = 0", log);
    }

    [Fact]
    public void The_payload_debug_setting_shows_replies_but_still_not_the_login_token()
    {
        // The constructor passes its settings to the static GameConsts, so from here on they
        // replace those of the host made for this test class.
        using var verbose = new ClientHost(_stub.Url, StubReplies.Keys, logPayloads: true);

        Assert.True(verbose.Run(ServerManager.LoginAsync));

        var log = verbose.AllLog();
        Assert.Contains("\"nick_name\":\"阿花\"", log);
        Assert.DoesNotContain(IssuedToken, log);
    }

    /// <summary>
    /// Reads the token the way the server would: it decrypts the params member with the shared key
    /// and parses the JSON inside. A request sent without a token gives null.
    /// </summary>
    private static string? SentToken(StubRequest request)
    {
        using var body = System.Text.Json.JsonDocument.Parse(request.Body);
        var plain = AesCfbCipher.Decrypt(body.RootElement.GetProperty("params").GetString(), StubReplies.Keys.AesKey)!;
        using var parameters = System.Text.Json.JsonDocument.Parse(plain);
        return parameters.RootElement.TryGetProperty("token", out var token) ? token.GetString() : null;
    }
}
