/*
 * Follows ServerManager.Bind through its stages: the sign request, the authorisation by the
 * publisher SDK, then the bind request with the code obtained. A StubServer plays the game server
 * and an IHeronPlatformChannel plays the SDK, so each test can break one stage. UseSdk has to
 * install the channel before Bind runs. The outcome is judged by the returned reply, the single
 * toast, the player's data and the requests and SDK calls recorded.
 */
using Heron;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.Tests.Server;

/// <summary>The WeChat binding always ends: with the bind reply, or with none and a toast saying why.</summary>
public sealed class WeChatBindingTests : IDisposable
{
    private const string SignedRequest = "appid=tarn\\u0026uid=7\\u0026signature=ab";
    private readonly StubServer _stub;
    private readonly ClientHost _client;
    private readonly ScriptedHeronChannel _channel = new();

    public WeChatBindingTests()
    {
        // The stub holds the Reply method, which looks up BindReply for each request, so a test
        // can still replace BindReply after construction.
        _stub = new StubServer(Reply);
        _client = new ClientHost(_stub.Url, StubReplies.Keys);
        // Puts a token in place directly, so these tests need no login and the stub sees only the
        // requests of the binding.
        _client.Game.Host.Loop.RunOnLoop(() => ServerManager.Token.Value = "tok");
    }

    /// <summary>
    /// The client goes first, so that the server it talks to is still there while it shuts down.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _stub.Dispose();
    }

    private Func<StubRequest, StubReply?> BindReply { get; set; } = _ => StubReplies.Ok(new BindResponse { nick_name = "微信用户", avatar = "https://img.example/a.png" });

    /// <summary>
    /// Answers the two binding endpoints here and leaves every other path to the standard account
    /// replies.
    /// </summary>
    private StubReply? Reply(StubRequest request) => request.Path switch
    {
        ServerManager.WeChatSignApi => StubReplies.Ok(new SignResponse { sign = SignedRequest }),
        ServerManager.WeChatBindApi => BindReply(request),
        _ => StubReplies.Account(request),
    };

    private int BindRequests => _stub.Requests.Count(r => r.Path == ServerManager.WeChatBindApi);

    private void UseSdk(IHeronPlatformChannel channel) => _client.UseHeron(channel);

    private static string WeChatSuccess(string code) => ScriptedHeronChannel.AuthEnvelope(AuthController.AUTH_WECHAT_RESULT, 0, code, "", "");

    [Fact]
    public void A_granted_authorisation_binds_the_code_and_takes_over_name_and_avatar()
    {
        _channel.AuthCallback = WeChatSuccess("code-1");
        UseSdk(_channel);

        var reply = _client.Run(ServerManager.Bind);

        Assert.Equal(0, reply!.code);
        Assert.Equal(("微信用户", "https://img.example/a.png", 2),
            (_client.Player.NickName.Value, _client.Player.Avatar.Value, _client.Player.AccountType.Value));
        // The SDK must receive the signed text with real ampersands, while the signature must stay
        // out of the log, as the last assertion checks.
        Assert.Contains(("auth", "1", "appid=tarn&uid=7&signature=ab"), _channel.Calls);
        Assert.Contains(_channel.Calls, c => c.Method == "logAsCashOutUser");
        Assert.Equal(["绑定成功"], _client.Toasts());
        Assert.DoesNotContain("signature=ab", _client.AllLog());
    }

    [Fact]
    public void Without_a_publisher_sdk_the_binding_ends_at_once_without_asking_the_server()
    {
        UseSdk(InertHeronChannel.Instance);

        Assert.Null(_client.Run(ServerManager.Bind));

        // Not even the signature is requested, so the missing SDK is noticed before the first
        // request.
        Assert.Empty(_stub.Requests);
        Assert.Equal(["请求授权失败"], _client.Toasts());
    }

    [Fact]
    public void A_failed_sign_request_ends_the_binding_without_a_reply()
    {
        UseSdk(_channel);
        // Only the signature endpoint fails; other paths still go to Reply. The auth call must
        // then be absent, since there is nothing signed to pass on.
        _stub.Answer = r => r.Path == ServerManager.WeChatSignApi ? StubReplies.Code(ServerCodes.Busy, "busy") : Reply(r);

        Assert.Null(_client.Run(ServerManager.Bind));

        Assert.DoesNotContain(_channel.Calls, c => c.Method == "auth");
        Assert.Equal(["请求签名失败,请检查网络"], _client.Toasts());
    }

    [Fact]
    public void A_refused_authorisation_ends_the_binding_without_a_bind_request()
    {
        // The SDK answers, but with its error callback, so the binding has to stop before the bind
        // request and without waiting for the time-out.
        _channel.AuthCallback = ScriptedHeronChannel.AuthEnvelope(AuthController.AUTH_ERROR, AuthStatus.WECHAT_ERR, "cancelled", "");
        UseSdk(_channel);

        Assert.Null(_client.Run(ServerManager.Bind));

        Assert.Equal(0, BindRequests);
        Assert.Equal(["请求授权失败"], _client.Toasts());
    }

    [Fact]
    public async Task An_sdk_that_never_answers_releases_the_binding_after_its_time_out()
    {
        UseSdk(new DesktopHeronChannel(new DesktopHeronOptions { AnswerAuth = false }));

        // Started without waiting, because the test has to move the game time while the binding is
        // pending.
        var binding = _client.Start(ServerManager.Bind);
        // Waits until the SDK has been asked, so that the sign request is over before time is
        // advanced.
        _client.Pump(() => _client.Logged("authorisation of type 1 asked for").Count > 0);
        // Jumps to one second before the limit, where the binding must still be open. The later
        // step of 2 seconds passes the limit by about one second and must release it.
        _client.Game.Host.Step(1, ServerManager.BindTimeoutSeconds - 1);
        _client.Game.Host.Step(2);
        Assert.False(binding.IsCompleted);
        _client.Game.Host.Step(1, 2);
        _client.Pump(() => binding.IsCompleted);

        Assert.Null(await binding);
        Assert.Equal(["请求授权失败"], _client.Toasts());
    }

    [Fact]
    public void A_code_already_bound_still_ends_the_binding_with_that_reply_and_leaves_the_player()
    {
        _channel.AuthCallback = WeChatSuccess("code-2");
        UseSdk(_channel);
        BindReply = _ => StubReplies.Code(ServerCodes.WeChatAlreadyBound, "account already bound");

        var reply = _client.Run(ServerManager.Bind);

        // A refusal by the server is still a reply, so it is returned with its code instead of
        // null; the account type stays 0.
        Assert.Equal(20101, reply!.code);
        Assert.Equal(0, _client.Player.AccountType.Value);
        Assert.Equal(["该账号已被绑定"], _client.Toasts());
    }

    [Fact]
    public void A_bind_request_lost_in_transport_ends_the_binding_with_a_network_toast()
    {
        _channel.AuthCallback = WeChatSuccess("code-3");
        UseSdk(_channel);
        // An HTTP 502 carries no envelope, so there is no server code to return and the result is
        // null.
        BindReply = _ => new StubReply(502, "");

        Assert.Null(_client.Run(ServerManager.Bind));

        Assert.Equal(["绑定失败请检查网络"], _client.Toasts());
    }

    [Fact]
    public void Two_bindings_in_one_run_send_one_bind_request_each()
    {
        _channel.AuthCallback = WeChatSuccess("code-4");
        UseSdk(_channel);

        _client.Run(ServerManager.Bind);
        _client.Run(ServerManager.Bind);

        // A callback handler left over from the first binding would react to the second
        // authorisation as well and push this count to three.
        Assert.Equal(2, BindRequests);
    }
}
