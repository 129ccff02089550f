/*
 * Runs the SDK on a channel whose platform is None and checks that calls return their default
 * values at once. The RecordingChannel is there to prove silence: its call list must stay empty.
 */
using Engine;
using Heron.Tests.Support;
using SDKBridge;
using Engine.Testing;

namespace Heron.Tests.Channel;

/// <summary>Without a publisher SDK every call is inert: nothing is sent, nothing logged, defaults answer.</summary>
public sealed class InertChannelTests : IDisposable
{
    private readonly RecordingChannel _channel = new(HeronPlatform.None);
    private readonly SdkHost _sdk;

    public InertChannelTests()
    {
        _sdk = new SdkHost(_channel);
    }

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public void Every_call_answers_its_absent_value_without_touching_the_publisher_side()
    {
        var s = _sdk.Sdk;
        // The host's capture is closed and a new one opened, so the empty-log check at the end
        // covers just the calls made in this test.
        _sdk.Log.Dispose();
        using var log = new LogCapture();

        Assert.False(s.ads.IsRewardedVideoReady("ad_unifiedrv"));
        Assert.False(s.ads.IsInitSuccessful());
        s.ads.LoadRewardedVideo("ad_unifiedrv");
        s.ads.ShowBanner("ad_banner", 120);
        s.stats.LogEvent("cus_pass_open", "{\"a\":1}");
        s.stats.MarkAsCashOutUser();
        // Defaults differ by call: the group is "default", while remote config hands back the
        // caller's own "d". Further down, isInstallApp answers with the text "false" where
        // isInstallWechat gives a boolean.
        Assert.Equal("default", s.stats.GetUserGroup());
        Assert.Equal("d", s.stats.GetRemoteConfig("k", "d"));
        Assert.Equal("", s.stats.GetAndroidId());
        s.auth.authWechat("signed", "");
        Assert.Equal("", s.common.getChannel());
        Assert.Equal(-1, s.common.getPayPlatform());
        Assert.False(s.common.isInstallWechat());
        Assert.Equal("false", s.common.isInstallApp(InstallType.WECHAT));
        Assert.Equal(-1, s.common.AddCalendarEvent("t", "c", 1, 2, 1, 0, 0));
        Assert.Null(s.common.GetCalendarEvents("t"));
        Assert.Null(s.CallAndroid("{}"));

        Assert.Empty(_channel.Calls);
        Assert.Equal(0, _channel.SetChannelCount);
        Assert.Null(s.getAndroidChannel());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void An_api_error_only_writes_its_log_line()
    {
        // The log line holds the address, message and code, and is written at Info level even
        // though nothing is sent.
        _sdk.Sdk.common.AddApiError("https://game.example/api/info", "POST", "", null, "Request timeout", 0);

        Assert.Empty(_channel.Calls);
        Assert.Contains("AddApiError : https://game.example/api/info : Request timeout code : 0", _sdk.Log.At(LogLevel.Info));
    }

    [Fact]
    public void The_ads_bridge_is_not_initialised_and_never_reports_ready()
    {
        // The SDK object exists here, so it is the platform that keeps the bridge uninitialised.
        var bridge = new HeronAdsSDKBridge();

        Assert.False(bridge.IsInitialized);
        Assert.False(bridge.IsReady("ad_unifiedrv", MapleKit.BridgeAdType.RewardedVideo));
        Assert.Empty(_channel.Calls);
    }

    [Fact]
    public async Task Wechat_authorisation_answers_absent_at_once()
    {
        var task = _sdk.Sdk.auth.AuthWechatAsync("signed", "");

        // Completion is checked before the await, so a task left pending fails the test instead of
        // hanging it.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(await task);
        Assert.Empty(_channel.Calls);
    }
}
