/*
 * Exercises DesktopHeronChannel end to end, through the ads bridge, the SDK's controllers and, in
 * places, by raw JSON calls. Requests are made on the test thread, while the channel calls back
 * later from a thread of its own. The tests therefore pump frames with PumpUntil until the
 * expected callbacks have come in, then check their content and often the thread they ran on. The
 * fixture shares one channel, one SdkHost and a temporary data directory per test; two tests build
 * a second channel with other options.
 */
using System.Text.RegularExpressions;
using Engine;
using Heron.Tests.Support;
using MapleKit;
using SDKBridge;

namespace Heron.Tests.Standin;

/// <summary>The desktop stand-in answers as the SDK would and calls back from its own thread, through the loop.</summary>
public sealed class DesktopChannelTests : IDisposable
{
    private const string Rv = "ad_unifiedrv";
    private readonly string _dataDir = Directory.CreateTempSubdirectory("heron-tests-").FullName;
    private readonly DesktopHeronChannel _channel;
    private readonly SdkHost _sdk;
    /// <summary>
    /// The tests pump the frames themselves, so the thread that builds the fixture is taken as the
    /// loop thread and compared with the one each callback runs on.
    /// </summary>
    private readonly int _loopThread = Environment.CurrentManagedThreadId;

    public DesktopChannelTests()
    {
        // Short delays keep the tests quick but not instant, so callbacks still arrive after the
        // call that caused them has returned.
        _channel = new DesktopHeronChannel(new DesktopHeronOptions { AdStepDelay = TimeSpan.FromMilliseconds(5), AuthDelay = TimeSpan.FromMilliseconds(20) });
        _sdk = new SdkHost(_channel);
        _sdk.Host.Runtime.SetService(new DeviceInfo(_dataDir));
    }

    public void Dispose()
    {
        // The host goes first, so that the SDK and its channel are shut down before the directory
        // handed to DeviceInfo is deleted.
        _sdk.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public void A_rewarded_video_loads_then_plays_through_its_states_in_order_on_the_loop_thread()
    {
        var bridge = new HeronAdsSDKBridge();
        var seen = new List<(BridgeAdState State, int Thread)>();
        // The list needs no lock, because the bridge delivers states on the loop thread, which is
        // also the thread that reads it; the test checks this below.
        bridge.RegisterAdState(Rv, BridgeAdType.RewardedVideo, m => seen.Add((m.adState, Environment.CurrentManagedThreadId)));
        Assert.True(bridge.IsInitialized);
        Assert.False(bridge.IsReady(Rv, BridgeAdType.RewardedVideo));

        bridge.LoadAd(Rv, BridgeAdType.RewardedVideo);
        // The bridge hands over its states from Update, so it has to run on each frame; without it
        // the count would stay at 0 and the wait would not end normally.
        _sdk.PumpUntil(() => seen.Count == 1, bridge.Update);
        Assert.True(bridge.IsReady(Rv, BridgeAdType.RewardedVideo));

        bridge.ShowAd(Rv, BridgeAdType.RewardedVideo);
        // The first Ready is already in the list. Showing adds seven more states, from WillShow to
        // Closed and then a new Ready, which makes eight.
        _sdk.PumpUntil(() => seen.Count == 8, bridge.Update);

        Assert.Equal(
            [BridgeAdState.Ready, BridgeAdState.WillShow, BridgeAdState.Opened, BridgeAdState.Shown, BridgeAdState.Playended,
             BridgeAdState.Rewarded, BridgeAdState.Closed, BridgeAdState.Ready],
            seen.Select(s => s.State));
        Assert.All(seen, s => Assert.Equal(_loopThread, s.Thread));
        Assert.NotEqual(_loopThread, _channel.CallbackThreadId);
    }

    private sealed class RecordingListener : ChannelListener
    {
        public List<(string Json, int Thread)> Received { get; } = new();

        public void AndroidCall(string json)
        {
            // The call comes from the channel's own thread while the test polls the count, so both
            // sides lock the list.
            lock (Received) Received.Add((json, Environment.CurrentManagedThreadId));
        }
    }

    [Fact]
    public void Callbacks_are_exact_envelopes_sent_from_the_stand_ins_own_thread()
    {
        // This channel is wired straight to a listener, with no SDK or loop between them, so the
        // listener sees the raw JSON on the thread that sent it. In this test PumpUntil serves
        // just as a way to wait.
        using var standIn = new DesktopHeronChannel(new DesktopHeronOptions { AdStepDelay = TimeSpan.Zero });
        var listener = new RecordingListener();
        standIn.SetChannel(new AndroidChannel.ChannelAdapter(listener, null));

        // The direct answer is the empty string; the outcome of the load comes separately, as the
        // "ready" callback.
        Assert.Equal("", standIn.OnGameCall("""{"module_name":0,"module_call_method_data":{"method_name":"loadRewardedVideo","method_params0":"ad_unifiedrv"}}"""));
        _sdk.PumpUntil(() =>
        {
            lock (listener.Received) return listener.Received.Count == 1;
        });

        var (json, thread) = listener.Received[0];
        // The whole string is compared, so member order and value kinds count as well:
        // method_params0 must be the number 2, not "2".
        Assert.Equal("""{"module_name":0,"module_call_method_data":{"method_name":"ready","method_params0":2,"method_params1":"ad_unifiedrv","method_params2":""}}""", json);
        Assert.Equal(standIn.CallbackThreadId, thread);
        Assert.NotEqual(_loopThread, thread);
    }

    [Fact]
    public void An_interstitial_shown_without_loading_reports_an_error()
    {
        var messages = new List<AdMessage>();
        _sdk.Sdk.ads.messageActionReceiver += messages.Add;

        _sdk.Sdk.ads.ShowInterstitial("ad_Interstitial");
        _sdk.PumpUntil(() => messages.Count == 1);

        Assert.Equal((AdAction.ERROR, AdType.INTERSTITIAL, 1001), (messages[0].action, messages[0].type, messages[0].errorCode));
    }

    [Fact]
    public void Wechat_authorisation_answers_a_development_code_that_never_reaches_the_log()
    {
        var task = _sdk.OnLoop(() => _sdk.Sdk.auth.AuthWechatAsync("appid=wx1&sign=abc"));

        var code = _sdk.Await(task);

        Assert.NotNull(code);
        Assert.Matches(new Regex("^devauth-[0-9a-f]{32}$"), code);
        // Both the answered code and the signed request are looked for in the captured lines of
        // all levels, so raising or lowering a log level would not hide a leak.
        Assert.DoesNotContain(code, _sdk.Log.All);
        Assert.DoesNotContain("sign=abc", _sdk.Log.All);
    }

    [Fact]
    public void Alipay_authorisation_is_refused_as_not_implemented()
    {
        var results = new List<AuthMessage>();
        _sdk.Sdk.auth.authResultCallback += results.Add;

        _sdk.Sdk.auth.authAli("signed", "tag-1");
        _sdk.PumpUntil(() => results.Count == 1);

        // The tag given with the request comes back in the result, which lets a caller match the
        // refusal to its request.
        Assert.Equal((AuthStatus.NOT_IMP, "tag-1"), (results[0].status, results[0].auth_tag));
    }

    [Fact]
    public void An_unanswered_authorisation_ends_after_its_time_out()
    {
        // With AnswerAuth off no result is called back, so the time-out alone can end the wait:
        // 5.5 seconds are advanced against a limit of 5.
        using var silent = new DesktopHeronChannel(new DesktopHeronOptions { AnswerAuth = false });
        var sdk = HeronSDK.Create(silent);
        var task = _sdk.OnLoop(() => sdk.auth.AuthWechatAsync("signed", "", TimeSpan.FromSeconds(5)));

        _sdk.Host.Advance(5.5);
        _sdk.Host.Step();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(_sdk.Await(task));
        // The fixture's Dispose destroys the node of its own SDK, so this second one is removed by
        // hand, before the using disposes its channel.
        sdk.Node.Destroy();
    }

    [Fact]
    public void The_tool_module_answers_channel_user_id_and_wechat()
    {
        var common = _sdk.Sdk.common;
        var deviceId = _sdk.Host.Runtime.Service<DeviceInfo>().DeviceId;

        Assert.Equal("desktop", common.getChannel());
        // Until SetUserId is called the user id is the device id; afterwards it is the id that was
        // set.
        Assert.Equal(deviceId, common.GetUserId());
        Assert.True(common.isInstallWechat());
        Assert.False(common.isInstallAliPay());
        Assert.Equal(2, common.getPayPlatform());
        Assert.Equal("", common.GetEnvironmentVariable("TARN_SIGN_KEY"));

        common.SetUserId("10086");
        Assert.Equal("10086", common.GetUserId());
        Assert.DoesNotContain(deviceId, _sdk.Log.All);
    }

    [Fact]
    public void Calendar_reminders_are_kept_and_reported_back_on_the_loop()
    {
        var common = _sdk.Sdk.common;
        var reports = new List<(bool, string, int)>();
        common.CalendarCallback += (_, e) => reports.Add((e.Item1, e.Item2, Environment.CurrentManagedThreadId));

        // The return value tells at once that the event was added, while the callback reports the
        // same thing later, on the loop.
        Assert.Equal(1, common.AddCalendarEvent("签到提醒", "明天再来", 1000, 2000, 1, 0, 5));
        _sdk.PumpUntil(() => reports.Count == 1);

        Assert.Equal((true, "added", _loopThread), reports[0]);
        Assert.True(common.HasCalendarEvent("签到提醒", "明天再来", 1000, 2000));
        Assert.Equal([("签到提醒", 1000L, 2000L)], common.GetCalendarEvents("签到提醒")!.Select(e => (e.Title, e.St, e.Et)));
        // Deleting needs the title alone, whereas HasCalendarEvent is also given the content and
        // both times.
        Assert.True(common.DeleteCalendarEvent("签到提醒"));
        Assert.False(common.HasCalendarEvent("签到提醒", "明天再来", 1000, 2000));
    }

    [Fact]
    public void Stats_events_are_logged_with_secret_members_redacted()
    {
        _sdk.Sdk.stats.LogEvent("cus_loading_success", """{"Uid_Cash_Level":"1:20:3","device_id":"0123abcd"}""");

        var line = Assert.Single(_sdk.Log.At(LogLevel.Info), l => l.Contains("cus_loading_success"));
        // Redaction works member by member: the cash level stays readable in the same line in
        // which the device id is replaced.
        Assert.Contains("1:20:3", line);
        Assert.Contains(LogRedaction.Redacted, line);
        Assert.DoesNotContain("0123abcd", line);
        Assert.Equal("default", _sdk.Sdk.stats.GetUserGroup());
        Assert.Equal("7", _sdk.Sdk.stats.GetRemoteConfig("rv_cap", "7"));
    }

    [Fact]
    public void Unknown_calls_get_no_answer_and_a_warning()
    {
        Assert.Null(_sdk.Sdk.CallAndroid(HeronSDK.ModuleName.MODULE_TOOL, _sdk.Sdk.common.CreateEmptyMethod("launchRocket")));
        // This call goes to the channel directly, since text that is not JSON could not be built
        // through CallAndroid. Together with the unknown method it accounts for the two warnings.
        Assert.Null(_channel.OnGameCall("{broken"));

        Assert.Equal(2, _sdk.Log.At(LogLevel.Warning).Count(l => l.StartsWith("[Heron desktop]")));
    }
}
