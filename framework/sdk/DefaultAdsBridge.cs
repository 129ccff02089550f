/*
 * Stands in for an ads SDK by reporting, inside each load, show or remove call, the states a real
 * advert would go through. The reports go through the base class's queue, so listeners still
 * receive them from Update and not during the call.
 */
namespace MapleKit;

/// <summary>Adverts without an SDK: every advert is ready and plays through at once.</summary>
public sealed class DefaultAdsBridge : AdsBaseBridge
{
    public override bool IsInitialized => true;

    protected override bool IsInterstitialReady(string placement) => true;
    protected override bool IsRewardedVideoReady(string placement) => true;
    /// <summary>
    /// Native adverts are the exception to being ready: ShowAd in the base class stops before
    /// ShowNative, and each LoadAd reaches LoadNative and reports Ready.
    /// </summary>
    protected override bool IsNativeReady(string placement) => false;

    protected override void LoadInterstitial(string placement, AdSettings? settings) => Report(BridgeAdType.Interstitial, placement, BridgeAdState.Ready);
    protected override void LoadRewardedVideo(string placement, AdSettings? settings) => Report(BridgeAdType.RewardedVideo, placement, BridgeAdState.Ready);
    protected override void LoadNative(string placement, AdSettings? settings) => Report(BridgeAdType.Native, placement, BridgeAdState.Ready);

    protected override void ShowBanner(string placement, AdSettings? settings) =>
        Report(BridgeAdType.Banner, placement, BridgeAdState.Opened, BridgeAdState.Shown);

    protected override void ShowInterstitial(string placement, AdSettings? settings) =>
        Report(BridgeAdType.Interstitial, placement, BridgeAdState.Opened, BridgeAdState.Shown, BridgeAdState.Playended, BridgeAdState.Closed);

    /// <summary>
    /// Rewarded precedes Closed, so the base class passes the close on without its 3 second hold.
    /// </summary>
    protected override void ShowRewardedVideo(string placement, AdSettings? settings) =>
        Report(BridgeAdType.RewardedVideo, placement, BridgeAdState.Opened, BridgeAdState.Shown, BridgeAdState.Playended, BridgeAdState.Rewarded, BridgeAdState.Closed);

    protected override void ShowNative(string placement, AdSettings? settings) =>
        Report(BridgeAdType.Native, placement, BridgeAdState.Opened, BridgeAdState.Shown);

    protected override void RemoveBanner(string placement) => Report(BridgeAdType.Banner, placement, BridgeAdState.Closed);
    protected override void RemoveNative(string placement) => Report(BridgeAdType.Native, placement, BridgeAdState.Closed);

    /// <summary>
    /// Array order is delivery order for these states.
    /// </summary>
    private void Report(BridgeAdType type, string placement, params BridgeAdState[] states)
    {
        foreach (var state in states) EnqueueAdState(new AdsStateMessage(type, state, placement));
    }
}
