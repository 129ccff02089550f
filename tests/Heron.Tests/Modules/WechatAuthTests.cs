/*
 * Checks how AuthWechatAsync completes when a result callback arrives, when none comes, when the
 * request is missing and when the channel throws. Each test starts the call through OnLoop, which
 * hands back the still running task instead of waiting for it. The test then either plays a
 * callback through the RecordingChannel or moves the host's clock forward, and reads the outcome
 * from the task.
 */
using Heron.Tests.Support;

namespace Heron.Tests.Modules;

/// <summary>The awaited WeChat authorisation always ends: with the code, or with nothing.</summary>
public sealed class WechatAuthTests : IDisposable
{
    private readonly RecordingChannel _channel = new();
    private readonly SdkHost _sdk;

    public WechatAuthTests()
    {
        _sdk = new SdkHost(_channel);
        // An empty answer lets the call count as sent, so the task stays pending until a callback
        // or the time-out; a throwing channel ends it at once.
        _channel.Answer = _ => "";
    }

    public void Dispose() => _sdk.Dispose();

    private AuthController Auth => _sdk.Sdk.auth;

    /// <summary>
    /// The code sits in method_params1 for authWeChatResult but in method_params0 for authResult.
    /// The third row carries the same 0 in method_params0 as the first, yet its empty code makes
    /// the result null.
    /// </summary>
    [Theory]
    [InlineData("""{"module_name":2,"module_call_method_data":{"method_name":"authWeChatResult","method_params0":0,"method_params1":"devauth-0123456789abcdef0123456789abcdef","method_params2":"","method_params3":""}}""", "devauth-0123456789abcdef0123456789abcdef")]
    [InlineData("""{"module_name":2,"module_call_method_data":{"method_name":"authResult","method_params0":"c0de","method_params1":"OK","method_params2":""}}""", "c0de")]
    [InlineData("""{"module_name":2,"module_call_method_data":{"method_name":"authWeChatResult","method_params0":0,"method_params1":"","method_params2":"cancelled","method_params3":""}}""", null)]
    [InlineData("""{"module_name":2,"module_call_method_data":{"method_name":"authError","method_params0":99,"method_params1":"sdk error","method_params2":""}}""", null)]
    public void The_first_result_answers_the_code_only_on_success(string callback, string? expected)
    {
        var task = _sdk.OnLoop(() => Auth.AuthWechatAsync("signed-request", ""));
        Assert.Equal(["auth"], _channel.Methods);
        Assert.False(task.IsCompleted);

        _channel.CallBack(callback);

        Assert.Equal(expected, _sdk.Await(task));
    }

    [Fact]
    public void Without_an_answer_it_ends_with_nothing_after_the_time_out_of_real_time()
    {
        var task = _sdk.OnLoop(() => Auth.AuthWechatAsync("signed-request", "", TimeSpan.FromSeconds(30)));

        _sdk.Host.Advance(29);
        Assert.False(task.IsCompleted);
        // 29 + 1.1 = 30.1 seconds passes the limit of 30. The extra Step gives the awaiting code a
        // further frame in which to finish.
        _sdk.Host.Advance(1.1);
        _sdk.Host.Step();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(_sdk.Await(task));
    }

    [Fact]
    public void The_default_time_out_runs_in_real_time_even_when_game_time_is_stopped()
    {
        _sdk.Host.Clock.TimeScale = 0;
        var task = _sdk.OnLoop(() => Auth.AuthWechatAsync("signed-request"));

        _sdk.Host.Advance(AuthController.DefaultAuthTimeout.TotalSeconds + 0.5);
        _sdk.Host.Step();

        Assert.True(task.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_signed_request_answers_nothing_at_once_and_sends_nothing(string? signed)
    {
        var task = _sdk.OnLoop(() => Auth.AuthWechatAsync(signed));

        // No frame is pumped between the call and this check, so the task must already be complete
        // when the method returns.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(_sdk.Await(task));
        Assert.Empty(_channel.Calls);
    }

    [Fact]
    public void A_failing_channel_answers_nothing_at_once()
    {
        _channel.Answer = _ => throw new InvalidOperationException("java side failed");

        var task = _sdk.OnLoop(() => Auth.AuthWechatAsync("signed-request"));

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(_sdk.Await(task));
    }

    [Fact]
    public void A_finished_wait_leaves_no_handler_behind()
    {
        var results = 0;
        // This handler stays subscribed throughout, so it shows that the late callback is still
        // delivered after the wait has timed out.
        Auth.authResultCallback += _ => results++;
        var task = _sdk.OnLoop(() => Auth.AuthWechatAsync("signed-request", "", TimeSpan.FromSeconds(1)));
        _sdk.Host.Advance(1.5);
        _sdk.Host.Step();
        Assert.True(task.IsCompleted);

        _channel.CallBack("""{"module_name":2,"module_call_method_data":{"method_name":"authResult","method_params0":"late","method_params1":"","method_params2":""}}""");

        Assert.Equal(1, results);
        // Passes only if the delegate list has exactly two entries, one of them the counter above;
        // a further handler would make Single fail.
        Assert.Single(Auth.authResultCallback.GetInvocationList().Skip(1));
    }
}
