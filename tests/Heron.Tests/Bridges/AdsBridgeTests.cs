/*
 * Drives HeronAdsSDKBridge from both sides: a RecordingChannel plays the publisher SDK, and a
 * listener on the bridge writes what the game would see into _seen. The constructor builds the SDK
 * host before the bridge, because a bridge made without an SDK object stays uninitialised. A test
 * feeds callback JSON in with Callback or calls the bridge, runs Deliver, then compares _seen or
 * the calls the channel recorded.
 */
using Engine;
using Heron.Tests.Support;
using MapleKit;
using SDKBridge;

namespace Heron.Tests.Bridges;

public sealed class AdsBridgeTests : IDisposable
{
    private const string Rv = "ad_unifiedrv";
    private readonly RecordingChannel _channel = new();
    private readonly SdkHost _sdk;
    private readonly HeronAdsSDKBridge _bridge;
    private readonly List<string> _seen = new();

    public AdsBridgeTests()
    {
        _sdk = new SdkHost(_channel);
        // Queries whose name starts with "is" answer "true" and all other calls answer an empty
        // text, so the SDK counts as initialised and its adverts as ready. A test that needs
        // another answer replaces this delegate.
        _channel.Answer = method => method.StartsWith("is", StringComparison.Ordinal) ? "true" : "";
        _bridge = new HeronAdsSDKBridge();
        // An empty placement with the Unknown type hears rewarded, interstitial and native
        // messages alike, so one listener serves these tests.
        _bridge.RegisterAdState("", BridgeAdType.Unknown, m => _seen.Add($"{m.adType} {m.adState} {m.placement} {m.errorCode}"));
        _bridge.Update();
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// The host steps first, so that whatever the frame hands to the bridge is there when Update
    /// passes messages to listeners. Assertions on _seen come after this call.
    /// </summary>
    private void Deliver()
    {
        _sdk.Host.Step();
        _bridge.Update();
    }

    /// <summary>
    /// The extra text is pasted in raw before the closing braces, so it must begin with a comma and
    /// carry its own numbered parameters.
    /// </summary>
    private void Callback(string method, int type, string placement, string extra = "") =>
        _channel.CallBack("{\"module_name\":0,\"module_call_method_data\":{\"method_name\":\"" + method + "\",\"method_params0\":" + type +
            ",\"method_params1\":\"" + placement + "\",\"method_params2\":\"\"" + extra + "}}");

    /// <summary>
    /// SPLASH and FLOAT are real SDK kinds, yet they give Unknown just as UNKNOWN does.
    /// </summary>
    [Theory]
    [InlineData(AdType.BANNER, BridgeAdType.Banner)]
    [InlineData(AdType.INTERSTITIAL, BridgeAdType.Interstitial)]
    [InlineData(AdType.REWARDVIDEO, BridgeAdType.RewardedVideo)]
    [InlineData(AdType.NATIVE, BridgeAdType.Native)]
    [InlineData(AdType.SPLASH, BridgeAdType.Unknown)]
    [InlineData(AdType.FLOAT, BridgeAdType.Unknown)]
    [InlineData(AdType.UNKNOWN, BridgeAdType.Unknown)]
    public void Sdk_ad_kinds_map_to_the_framework_types(AdType sdk, BridgeAdType framework) =>
        Assert.Equal(framework, HeronAdsSDKBridge.ToBridgeType(sdk));

    [Theory]
    [InlineData(AdAction.READY, BridgeAdState.Ready)]
    [InlineData(AdAction.SHOWN, BridgeAdState.Shown)]
    [InlineData(AdAction.OPENED, BridgeAdState.Opened)]
    [InlineData(AdAction.CLICKED, BridgeAdState.Clicked)]
    [InlineData(AdAction.CLOSED, BridgeAdState.Closed)]
    [InlineData(AdAction.ERROR, BridgeAdState.Error)]
    [InlineData(AdAction.PLAYENDED, BridgeAdState.Playended)]
    [InlineData(AdAction.REWARDED, BridgeAdState.Rewarded)]
    [InlineData(AdAction.UNKNOWN, BridgeAdState.Unknown)]
    public void Sdk_ad_events_map_to_the_framework_states(AdAction sdk, BridgeAdState framework) =>
        Assert.Equal(framework, HeronAdsSDKBridge.ToBridgeState(sdk));

    /// <summary>
    /// Known numbers run from 0 to 5; the rows for -1 and 6 sit just outside each end.
    /// </summary>
    [Theory]
    [InlineData(-5, AdType.UNKNOWN)]
    [InlineData(-1, AdType.UNKNOWN)]
    [InlineData(0, AdType.BANNER)]
    [InlineData(3, AdType.SPLASH)]
    [InlineData(5, AdType.FLOAT)]
    [InlineData(6, AdType.UNKNOWN)]
    [InlineData(9, AdType.UNKNOWN)]
    public void Sdk_numbers_outside_the_known_kinds_are_unknown(int number, AdType expected) => Assert.Equal(expected, AdTypeUtil.GetAdType(number));

    [Fact]
    public void A_reward_then_a_close_reach_listeners_in_that_order_with_their_error_fields()
    {
        // The SDK's method name is spelled "rewared"; the text has to match it for a Rewarded
        // state to come out.
        Callback("rewared", 2, Rv);
        Callback("closed", 2, Rv);
        // method_params3 becomes the error code, so this message ends in 3001, while the two
        // without that parameter end in 0.
        Callback("error", 1, "ad_Interstitial", ",\"method_params3\":3001,\"method_params4\":\"no fill\"");
        Deliver();

        Assert.Equal(["RewardedVideo Rewarded ad_unifiedrv 0", "RewardedVideo Closed ad_unifiedrv 0", "Interstitial Error ad_Interstitial 3001"], _seen);
    }

    [Fact]
    public void A_close_before_its_reward_is_reordered()
    {
        // The close gets a full Deliver before the reward exists. As _seen only grows, the
        // expected order can come about only if the bridge holds the close back across an update.
        Callback("closed", 2, Rv);
        Deliver();
        Callback("rewared", 2, Rv);
        Deliver();

        Assert.Equal(["RewardedVideo Rewarded ad_unifiedrv 0", "RewardedVideo Closed ad_unifiedrv 0"], _seen);
    }

    [Fact]
    public void A_banner_shown_with_settings_sends_its_height()
    {
        _bridge.ShowAd("ad_banner", BridgeAdType.Banner, new AdSettings(120));

        Assert.Contains("""{"module_name":0,"module_call_method_data":{"method_name":"showBanner","method_params0":"ad_banner","method_params1":120}}""", _channel.Calls);
    }

    [Fact]
    public void Removing_a_native_advert_reports_its_close_although_the_sdk_sends_none()
    {
        // No callback is fed in here, so the Closed message has to come from the bridge itself.
        _bridge.CloseAd("ad_native", BridgeAdType.Native);
        Deliver();

        Assert.Contains("removeNative", _channel.Methods);
        Assert.Equal(["Native Closed ad_native 0"], _seen);
    }

    [Fact]
    public void A_native_advert_loads_where_it_was_last_placed_and_never_without_a_place()
    {
        // Only the native readiness query turns false, so the SDK still counts as initialised
        // while the advert still needs loading.
        _channel.Answer = method => method == "isNativeReady" ? "false" : method.StartsWith("is", StringComparison.Ordinal) ? "true" : "";

        _bridge.LoadAd("ad_native", BridgeAdType.Native);
        Assert.DoesNotContain("loadNative", _channel.Methods);
        Assert.Contains(_sdk.Log.At(LogLevel.Error), l => l.Contains("ad_native"));

        _bridge.LoadAd("ad_native", BridgeAdType.Native, new AdSettings(top: 900, bottom: 1200, left: 10, right: 710));
        // This call passes no settings, so its edges must come from those remembered from the call
        // before. The SDK takes them as left 10, right 710, top 900, bottom 1200, not in the order
        // of the AdSettings arguments.
        _bridge.LoadAd("ad_native", BridgeAdType.Native);

        var loads = _channel.Calls.Where(c => c.Contains("\"loadNative\"")).ToList();
        Assert.Equal(2, loads.Count);
        Assert.All(loads, c => Assert.EndsWith("\"method_params1\":\"\",\"method_params2\":10,\"method_params3\":710,\"method_params4\":900,\"method_params5\":1200}}", c));
    }

    [Fact]
    public void Without_an_sdk_object_the_bridge_is_not_initialised()
    {
        // Destroying the node clears HeronSDK.INSTANCE. The channel would still answer "true", so
        // the false results below come from the missing object.
        _sdk.Sdk.Node.Destroy();

        var orphan = new HeronAdsSDKBridge();

        Assert.Null(HeronSDK.INSTANCE);
        Assert.False(orphan.IsInitialized);
        Assert.False(orphan.IsReady(Rv, BridgeAdType.RewardedVideo));
    }
}
