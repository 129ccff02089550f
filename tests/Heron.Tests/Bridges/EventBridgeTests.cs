/*
 * Checks how HeronEventSDKBridge turns an event name, an optional object and a platform into a
 * stats call. Tests log through the bridge and read the JSON recorded by the channel; ObjToDic,
 * which turns an argument object into a map, is also tested directly.
 */
using System.Text.Json.Nodes;
using Heron.Tests.Support;
using MapleKit;
using SDKBridge;
using Tarn.Utils;

namespace Heron.Tests.Bridges;

public sealed class EventBridgeTests : IDisposable
{
    private readonly RecordingChannel _channel = new();
    private readonly SdkHost _sdk;
    private readonly HeronEventSDKBridge _bridge;

    public EventBridgeTests()
    {
        _sdk = new SdkHost(_channel);
        _bridge = new HeronEventSDKBridge();
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Strips the module number and keeps the method with its parameters. It throws if nothing was
    /// recorded, so use it only after a call that sends.
    /// </summary>
    private JsonNode LastCall => JsonNode.Parse(_channel.Calls[^1])!["module_call_method_data"]!;

    /// <summary>
    /// Attribute arguments must be compile-time constants, so the rows name an object by its key
    /// here.
    /// </summary>
    private static readonly Dictionary<string, object?> Objects = new()
    {
        ["none"] = null,
        ["float"] = 2.5f,
        ["label"] = "main",
        ["record"] = new Uid_CashArgs(7, 300),
    };

    /// <summary>
    /// A missing object is sent as an empty text for All but left out for AF and UM. GA passes the
    /// number 2.5 on, yet drops the label "main" and sends the bare event.
    /// </summary>
    [Theory]
    [InlineData(EventPlatform.All, "none", """{"method_name":"logEvent","method_params0":"k","method_params1":""}""")]
    [InlineData(EventPlatform.All, "record", """{"method_name":"logEvent","method_params0":"k","method_params1":{"Uid_Cash":"7_300"}}""")]
    [InlineData(EventPlatform.AF, "none", """{"method_name":"logAFEvent","method_params0":"k"}""")]
    [InlineData(EventPlatform.AF, "record", """{"method_name":"logAFEvent","method_params0":"k","method_params1":{"Uid_Cash":"7_300"}}""")]
    [InlineData(EventPlatform.GA, "float", """{"method_name":"logGADesignEvent","method_params0":"k","method_params1":2.5}""")]
    [InlineData(EventPlatform.GA, "label", """{"method_name":"logGADesignEvent","method_params0":"k"}""")]
    [InlineData(EventPlatform.UM, "none", """{"method_name":"logUMEvent","method_params0":"k"}""")]
    [InlineData(EventPlatform.UM, "label", """{"method_name":"logUMEvent","method_params0":"k","method_params1":"main"}""")]
    [InlineData(EventPlatform.UM, "record", """{"method_name":"logUMEvent","method_params0":"k","method_params1":{"Uid_Cash":"7_300"}}""")]
    public void Each_platform_reaches_its_stats_call(EventPlatform platform, string obj, string expected)
    {
        _bridge.LogEvent("k", Objects[obj], platform);

        Assert.Equal(expected, LastCall.ToJsonString());
    }

    [Fact]
    public void Facebook_events_send_nothing()
    {
        _bridge.LogEvent("k", "x", EventPlatform.FB);

        Assert.Empty(_channel.Calls);
    }

    [Fact]
    public void An_object_becomes_a_map_of_its_members_as_text_and_a_map_stays_itself()
    {
        var map = new Dictionary<string, object?> { ["a"] = 1 };

        // The currency appears although only the ad type was given, because the record supplies it
        // as a member of its own.
        Assert.Equal(new Dictionary<string, object?> { ["af_adrev_ad_type"] = "rewarded", ["af_currency"] = "CNY" },
            HeronEventSDKBridge.ObjToDic(new CommonAdArgs("rewarded")));
        // The same instance comes back, not a copy, so a later change to either reference shows in
        // both.
        Assert.Same(map, HeronEventSDKBridge.ObjToDic(map));
    }
}
