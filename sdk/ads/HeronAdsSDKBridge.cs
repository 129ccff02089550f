/*
 * Connects the framework's advert operations to AdsController and carries the controller's events
 * back. The constructor takes the controller from the SDK instance and subscribes to its events;
 * each overridden operation then forwards to it. Events return through ReceiveAdsMessage, which
 * translates type and action and queues the result with EnqueueAdState. Without a controller,
 * commands are skipped and queries answer false.
 */
using Heron;
using MapleKit;

namespace SDKBridge;

/// <summary>
/// The framework's ads bridge over the publisher SDK: per-type advert operations go to the ads controller, and the
/// controller's events, in the framework's vocabulary, go into the framework's state queue. Create it after the
/// SDK object exists and install it with <c>SdkBridgeManager.SetAdsBridge</c>.
/// </summary>
public sealed class HeronAdsSDKBridge : AdsBaseBridge
{
    /// <summary>
    /// Last settings given per placement, written by LoadNative. Entries outlive RemoveNative, so a
    /// removed advert can be loaded again without a new position.
    /// </summary>
    private readonly Dictionary<string, AdSettings> m_NativeAdSettings;
    /// <summary>
    /// Chosen once in the constructor. If the SDK object did not exist then, this stays null for
    /// the life of the bridge.
    /// </summary>
    private readonly AdsController? m_AdsController;

    public HeronAdsSDKBridge()
    {
        m_NativeAdSettings = new Dictionary<string, AdSettings>();
        m_AdsController = HeronSDK.INSTANCE?.ads;
        // Added with += to keep other subscribers. Each further bridge adds its own handler, so
        // two bridges would queue every event twice.
        if (m_AdsController != null) m_AdsController.messageActionReceiver += ReceiveAdsMessage;
    }

    public override bool IsInitialized => m_AdsController?.IsInitSuccessful() ?? false;

    /// <summary>
    /// The settings are not used here, nor by the interstitial operations; only banner and native
    /// loading read them.
    /// </summary>
    protected override void LoadRewardedVideo(string placement, AdSettings? settings) => m_AdsController?.LoadRewardedVideo(placement);
    protected override bool IsRewardedVideoReady(string placement) => m_AdsController?.IsRewardedVideoReady(placement) ?? false;
    protected override void ShowRewardedVideo(string placement, AdSettings? settings) => m_AdsController?.ShowRewardedVideo(placement);

    protected override void LoadInterstitial(string placement, AdSettings? settings) => m_AdsController?.LoadInterstitial(placement);
    protected override bool IsInterstitialReady(string placement) => m_AdsController?.IsInterstitialReady(placement) ?? false;
    protected override void ShowInterstitial(string placement, AdSettings? settings) => m_AdsController?.ShowInterstitial(placement);

    protected override void ShowBanner(string placement, AdSettings? settings)
    {
        // Null settings choose the overload without a height, which leaves that argument out of
        // the SDK call.
        if (settings != null) m_AdsController?.ShowBanner(placement, settings.bannerHeight);
        else m_AdsController?.ShowBanner(placement);
    }

    protected override void RemoveBanner(string placement) => m_AdsController?.RemoveBanner(placement);

    /// <summary>A native advert goes where its last load placed it; a placement never placed is not loaded.</summary>
    protected override void LoadNative(string placement, AdSettings? settings)
    {
        // New settings replace the remembered ones. With null, TryGetValue writes the stored
        // settings into the parameter itself, so the code below uses one variable in both cases.
        if (settings != null) m_NativeAdSettings[placement] = settings;
        else if (!m_NativeAdSettings.TryGetValue(placement, out settings))
        {
            MDebug.LogError("Native advert {0} cannot load: no position was given for it", placement);
            return;
        }
        // Must hold at least four numbers, in the order left, right, top, bottom that loadNativeAd
        // takes.
        var rect = settings.nativeRect;
        m_AdsController?.loadNativeAd(placement, "", rect[0], rect[1], rect[2], rect[3]);
    }

    protected override bool IsNativeReady(string placement) => m_AdsController?.isNativeAdReady(placement, "") ?? false;
    /// <summary>
    /// Ignores the settings: the advert appears where LoadNative placed it. The id must match the
    /// one used for loading, readiness and removal.
    /// </summary>
    protected override void ShowNative(string placement, AdSettings? settings) => m_AdsController?.showNativeAd(placement, "");

    /// <summary>The SDK reports no close for a removed native advert, so the bridge reports it.</summary>
    protected override void RemoveNative(string placement)
    {
        m_AdsController?.removeNativeAd(placement, "");
        // Queued even when there is no controller, so the framework sees a close for every
        // removal.
        EnqueueAdState(new AdsStateMessage(BridgeAdType.Native, BridgeAdState.Closed, placement, 0, ""));
    }

    /// <summary>
    /// Drops the message's id, so the framework tells adverts apart by type and placement only.
    /// </summary>
    public void ReceiveAdsMessage(AdMessage message) =>
        EnqueueAdState(new AdsStateMessage(ToBridgeType(message.type), ToBridgeState(message.action), message.adPlacement, message.errorCode, message.errorMessage));

    /// <summary>
    /// Maps by name, so the two enums may number their members differently. SPLASH and FLOAT have
    /// no arm and become Unknown; their events are still queued.
    /// </summary>
    internal static BridgeAdType ToBridgeType(AdType type) => type switch
    {
        AdType.BANNER => BridgeAdType.Banner,
        AdType.INTERSTITIAL => BridgeAdType.Interstitial,
        AdType.REWARDVIDEO => BridgeAdType.RewardedVideo,
        AdType.NATIVE => BridgeAdType.Native,
        _ => BridgeAdType.Unknown,
    };

    internal static BridgeAdState ToBridgeState(AdAction action) => action switch
    {
        AdAction.READY => BridgeAdState.Ready,
        AdAction.SHOWN => BridgeAdState.Shown,
        AdAction.OPENED => BridgeAdState.Opened,
        AdAction.CLICKED => BridgeAdState.Clicked,
        AdAction.CLOSED => BridgeAdState.Closed,
        AdAction.ERROR => BridgeAdState.Error,
        AdAction.PLAYENDED => BridgeAdState.Playended,
        AdAction.REWARDED => BridgeAdState.Rewarded,
        _ => BridgeAdState.Unknown,
    };
}
