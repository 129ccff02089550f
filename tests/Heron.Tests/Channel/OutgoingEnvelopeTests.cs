/*
 * Pins the exact JSON text that SDK calls send to the channel. Calls maps a readable name to an
 * action on the SDK; the theory looks the action up, runs it and compares the recorded text with
 * the row. The envelope holds the module number, the method name and parameters numbered from 0.
 * The last two tests cover argument records sent through the event bridge and the conversion of
 * maps to JSON.
 */
using System.Text.Json.Nodes;
using Heron.Tests.Support;
using SDKBridge;
using Tarn.Utils;

namespace Heron.Tests.Channel;

public sealed class OutgoingEnvelopeTests : IDisposable
{
    private readonly RecordingChannel _channel = new();
    private readonly SdkHost _sdk;

    public OutgoingEnvelopeTests()
    {
        _sdk = new SdkHost(_channel);
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Delegates cannot be attribute arguments, so each row refers to its call by key. A row whose
    /// name is missing here fails with a KeyNotFoundException, so rename both together.
    /// </summary>
    private static readonly Dictionary<string, Action<HeronSDK>> Calls = new()
    {
        ["load rewarded video"] = s => s.ads.LoadRewardedVideo("ad_unifiedrv"),
        ["banner with height"] = s => s.ads.ShowBanner("ad_banner", 120),
        ["banner with edges"] = s => s.ads.ShowBanner("ad_banner", 1, 2, 3, 4),
        ["native load"] = s => s.ads.loadNativeAd("ad_native", "", 10, 710, 900, 1200),
        ["init query"] = s => s.ads.IsInitSuccessful(),
        ["event with record data"] = s => s.stats.LogEvent(EventKeys.CUS_SIGNIN_OPEN, "{\"Uid_Cash_Level\":\"1:20:3\"}"),
        ["event with a number"] = s => s.stats.LogEvent("cus_pass_open", 1.5),
        ["event without data"] = s => s.stats.LogEvent("cus_pass_open", ""),
        ["event with a map"] = s => s.stats.LogEvent("cus_pass_open", new Dictionary<string, object?> { ["lv"] = 3, ["who"] = null }),
        ["in-app event without map or label"] = s => s.stats.LogInAppEventInAndroidStats("logInAppEvent", InAppEvent.HERON_EVENT_CASH_OUT, null, ""),
        ["remote config without default"] = s => s.stats.GetRemoteConfig("rv_cap", ""),
        ["device variable"] = s => s.stats.GetOAID(),
        ["cash-out mark"] = s => s.stats.MarkAsCashOutUser(),
        ["wechat authorisation"] = s => s.auth.authWechat("appid=wx1&sign=+/=", ""),
        ["api error"] = s => s.common.AddApiError("https://game.example/api/info", "POST", "", "ignored", "Request timeout", 0),
        ["server time"] = s => s.common.SyncServerTime(1700000000),
        ["wechat installed"] = s => s.common.isInstallWechat(),
        ["calendar"] = s => s.common.AddCalendarEvent("签到", "明天再来", 1000, 2000, 1, 0, 5),
    };

    /// <summary>
    /// A missing value is not treated alike everywhere: an event without data sends an empty text,
    /// while remote config without a default leaves the parameter out. JSON text given as event
    /// data is embedded as an object, not quoted. The api error skips its fourth argument, so the
    /// message moves up to method_params3. Server time travels as text, though it is passed as a
    /// number. The calendar call wraps its values in an array of one object that has its own
    /// numbering from 0.
    /// </summary>
    [Theory]
    [InlineData("load rewarded video", """{"module_name":0,"module_call_method_data":{"method_name":"loadRewardedVideo","method_params0":"ad_unifiedrv"}}""")]
    [InlineData("banner with height", """{"module_name":0,"module_call_method_data":{"method_name":"showBanner","method_params0":"ad_banner","method_params1":120}}""")]
    [InlineData("banner with edges", """{"module_name":0,"module_call_method_data":{"method_name":"showBanner","method_params0":"ad_banner","method_params1":1,"method_params2":2,"method_params3":3,"method_params4":4}}""")]
    [InlineData("native load", """{"module_name":0,"module_call_method_data":{"method_name":"loadNative","method_params0":"ad_native","method_params1":"","method_params2":10,"method_params3":710,"method_params4":900,"method_params5":1200}}""")]
    [InlineData("init query", """{"module_name":0,"module_call_method_data":{"method_name":"isInitSuccessful"}}""")]
    [InlineData("event with record data", """{"module_name":1,"module_call_method_data":{"method_name":"logEvent","method_params0":"cus_signin_open","method_params1":{"Uid_Cash_Level":"1:20:3"}}}""")]
    [InlineData("event with a number", """{"module_name":1,"module_call_method_data":{"method_name":"logEvent","method_params0":"cus_pass_open","method_params1":1.5}}""")]
    [InlineData("event without data", """{"module_name":1,"module_call_method_data":{"method_name":"logEvent","method_params0":"cus_pass_open","method_params1":""}}""")]
    [InlineData("event with a map", """{"module_name":1,"module_call_method_data":{"method_name":"logEvent","method_params0":"cus_pass_open","method_params1":{"lv":3,"who":""}}}""")]
    [InlineData("in-app event without map or label", """{"module_name":1,"module_call_method_data":{"method_name":"logInAppEvent","method_params0":"heron_cash_out","method_params1":""}}""")]
    [InlineData("remote config without default", """{"module_name":1,"module_call_method_data":{"method_name":"getRemoteConfig","method_params0":"rv_cap"}}""")]
    [InlineData("device variable", """{"module_name":1,"module_call_method_data":{"method_name":"getVariable","method_params0":"heron_key_oaid","method_params1":""}}""")]
    [InlineData("cash-out mark", """{"module_name":1,"module_call_method_data":{"method_name":"logAsCashOutUser"}}""")]
    [InlineData("wechat authorisation", """{"module_name":2,"module_call_method_data":{"method_name":"auth","method_params0":1,"method_params1":"appid=wx1&sign=+/=","method_params2":""}}""")]
    [InlineData("api error", """{"module_name":3,"module_call_method_data":{"method_name":"addApiError","method_params0":"https://game.example/api/info","method_params1":"POST","method_params2":"","method_params3":"Request timeout","method_params4":0}}""")]
    [InlineData("server time", """{"module_name":3,"module_call_method_data":{"method_name":"SyncServerTime","method_params0":"1700000000"}}""")]
    [InlineData("wechat installed", """{"module_name":3,"module_call_method_data":{"method_name":"isInstallApp","method_params0":2}}""")]
    [InlineData("calendar", """{"module_name":3,"module_call_method_data":{"method_name":"AddCalendarEvent","method_params0":[{"method_params0":"签到","method_params1":"明天再来","method_params2":1000,"method_params3":2000,"method_params4":1,"method_params5":0,"method_params6":5}]}}""")]
    public void Calls_render_as_the_exact_compact_envelope(string call, string expected)
    {
        Calls[call](_sdk.Sdk);

        // Comparing whole lists also proves that exactly one call was sent. The comparison is by
        // text, so property order and spacing count, and characters such as 签到, & and + must
        // arrive unescaped; an escaped form would be equal JSON but fail here.
        Assert.Equal([expected], _channel.Calls);
    }

    [Fact]
    public void A_logged_argument_record_reaches_the_sdk_as_a_nested_object()
    {
        var bridge = new HeronEventSDKBridge();

        // This goes through the bridge instead of the stats controller, so it covers the step from
        // record to map as well.
        bridge.LogEvent(EventKeys.CUS_SIGNIN_OPEN, new Uid_Cash_LevelArgs(1, 20, 3));

        var data = JsonNode.Parse(_channel.Calls.Single())!["module_call_method_data"]!;
        // The type check matters because a quoted JSON string would carry the same characters but
        // reach the SDK as plain text.
        Assert.IsType<JsonObject>(data["method_params1"]);
        Assert.Equal("1:20:3", data["method_params1"]!["Uid_Cash_Level"]!.GetValue<string>());
    }

    [Fact]
    public void Map_values_keep_their_json_types_in_map_order()
    {
        // Null becomes an empty text, and bool, float, int and long keep their JSON type; 1L << 40
        // is 1099511627776, too large for an int, and must still come out whole. The double 2.25
        // is the odd one: it is written as the text "2.25", although the float 0.5 stays a number.
        var map = new Dictionary<string, object?>
        {
            ["none"] = null,
            ["flag"] = true,
            ["f"] = 0.5f,
            ["i"] = 7,
            ["l"] = 1L << 40,
            ["nested"] = new JsonObject { ["a"] = 1 },
            ["s"] = "x",
            ["other"] = 2.25,
        };

        Assert.Equal("""{"none":"","flag":true,"f":0.5,"i":7,"l":1099511627776,"nested":{"a":1},"s":"x","other":"2.25"}""",
            StatsController.Dict2Json(map));
        // An empty map gives an empty text, not "{}".
        Assert.Equal("", StatsController.Dict2Json(new Dictionary<string, object?>()));
    }
}
