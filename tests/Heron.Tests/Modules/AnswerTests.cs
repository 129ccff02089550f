/*
 * Runs the SDK's controllers over a RecordingChannel whose scripted answer plays the publisher
 * side, then checks what the game gets back and what is logged. The constructor puts an SdkHost on
 * the channel, and Dispose takes it down again, which also restores the log sink. A test sets
 * Answer before it calls a controller through Sdk, and the host's log capture then shows whether
 * that answer was treated as an error.
 */
using Engine;
using Heron.Tests.Support;

namespace Heron.Tests.Modules;

/// <summary>How the controllers read the SDK's answers, and that no failure reaches the game.</summary>
public sealed class AnswerTests : IDisposable
{
    private readonly RecordingChannel _channel = new();
    private readonly SdkHost _sdk;

    public AnswerTests()
    {
        _sdk = new SdkHost(_channel);
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Attribute arguments must be constants, so a theory row names its query by key and the
    /// delegate is looked up here. Results are compared as boxed objects, so the expected value
    /// must match in type too: the int 3, not the string "3".
    /// </summary>
    private static readonly Dictionary<string, Func<HeronSDK, object?>> Queries = new()
    {
        ["rewarded ready"] = s => s.ads.IsRewardedVideoReady("ad_unifiedrv"),
        ["user group"] = s => s.stats.GetUserGroup(),
        ["remote config"] = s => s.stats.GetRemoteConfig("k", "7"),
        ["pay platform"] = s => s.common.getPayPlatform(),
        ["wechat installed"] = s => s.common.isInstallWechat(),
        ["install app"] = s => s.common.isInstallApp(InstallType.ALI_PAY),
        ["calendar add"] = s => s.common.AddCalendarEvent("t", "c", 1, 2, 1, 0, 0),
        ["calendar count"] = s => s.common.GetCalendarEvents("t")?.Count,
    };

    /// <summary>
    /// Whether null is an error depends on the query: the user group quietly falls back to
    /// "default", while the rewarded query logs. An empty pay platform gives -1 without an error,
    /// but "wx", which is no number, gives -1 with one.
    /// </summary>
    [Theory]
    [InlineData("rewarded ready", "true", true, false)]
    [InlineData("rewarded ready", " TRUE ", true, false)]
    [InlineData("rewarded ready", "false", false, false)]
    [InlineData("rewarded ready", "yes", false, true)]
    [InlineData("rewarded ready", null, false, true)]
    [InlineData("user group", "vip", "vip", false)]
    [InlineData("user group", null, "default", false)]
    [InlineData("remote config", "12", "12", false)]
    [InlineData("remote config", null, "7", false)]
    [InlineData("pay platform", "3", 3, false)]
    [InlineData("pay platform", "", -1, false)]
    [InlineData("pay platform", "wx", -1, true)]
    [InlineData("wechat installed", "True", true, false)]
    [InlineData("wechat installed", "1", false, true)]
    [InlineData("install app", null, "false", false)]
    [InlineData("calendar add", "2", 2, false)]
    [InlineData("calendar add", "", -1, true)]
    [InlineData("calendar count", """[{"title":"t","st":1,"et":2},{"title":"t","st":3,"et":4}]""", 2, false)]
    [InlineData("calendar count", "{}", null, true)]
    [InlineData("calendar count", null, null, false)]
    public void Answers_are_parsed_and_bad_ones_become_the_absent_value_with_an_error_log(string query, string? answer, object? expected, bool logsError)
    {
        _channel.Answer = _ => answer;

        var result = Queries[query](_sdk.Sdk);

        Assert.Equal(expected, result);
        Assert.Equal(logsError, _sdk.Log.At(LogLevel.Error).Any());
    }

    [Fact]
    public void A_failing_channel_is_logged_and_every_module_answers_as_without_an_sdk()
    {
        _channel.Answer = _ => throw new InvalidOperationException("java side failed");
        var s = _sdk.Sdk;

        Assert.False(s.ads.IsInterstitialReady("ad_Interstitial"));
        s.ads.ShowRewardedVideo("ad_unifiedrv");
        Assert.Equal("default", s.stats.GetUserGroup());
        s.auth.authWechat("signed", "");
        Assert.Equal("", s.common.GetUserId());
        Assert.Equal(-1, s.common.getPayPlatform());

        // Six calls met the throwing channel above, so the count fits one error per call,
        // including the two whose results are not looked at.
        Assert.Equal(6, _sdk.Log.At(LogLevel.Error).Count(l => l.Contains("java side failed")));
    }

    [Fact]
    public void Invalid_event_data_is_logged_and_nothing_is_sent()
    {
        _sdk.Sdk.stats.LogEvent("cus_pass_open", "{not json");

        Assert.Empty(_channel.Calls);
        Assert.Contains(_sdk.Log.At(LogLevel.Error), l => l.Contains("\"logEvent\""));
    }

    [Fact]
    public void Calendar_events_are_read_from_the_answer()
    {
        _channel.Answer = _ => """[{"title":"签到","st":1700000000000,"et":1700000360000}]""";

        var events = _sdk.Sdk.common.GetCalendarEvents("签到")!;

        var e = Assert.Single(events);
        // The times exceed the int range (1700000000000 against 2147483647), so they have to be
        // read as long.
        Assert.Equal(("签到", 1700000000000L, 1700000360000L), (e.Title, e.St, e.Et));
    }
}
