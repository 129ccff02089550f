/*
 * Forwards advert commands and queries to the SDK by method name, and turns the SDK's callbacks
 * into AdMessage events. Outgoing calls go through the inherited Call and AskBool, with the
 * arguments in the order the SDK method expects. Incoming callbacks arrive in OnCallback, which
 * picks a handler by name; the handler reads positional arguments from the JSON object and raises
 * messageActionReceiver. Loading, showing and closing are therefore reported later as events, not
 * as return values of the commands.
 */
using System.Text.Json.Nodes;

namespace Heron;

/// <summary>
/// The ads module: loads and shows adverts through the channel and turns the SDK's advert callbacks into
/// <see cref="AdMessage"/>s for <see cref="messageActionReceiver"/>. Without an SDK commands do nothing and
/// queries answer false.
/// </summary>
public sealed class AdsController : HeronModule
{
    /// <summary>
    /// These texts are sent to the SDK as they stand, so a changed letter addresses a different
    /// method there.
    /// </summary>
    public static class AdsCallMethodNames
    {
        public const string IS_REWARDED_VIDEO_READY = "isRewardedVideoReady";
        public const string LOAD_REWARDED_VIDEO = "loadRewardedVideo";
        public const string SHOW_REWARDED_VIDEO = "showRewardedVideo";
        public const string IS_INTERSTITIAL_READY = "isInterstitialReady";
        public const string LOAD_INTERSTITIAL = "loadInterstitial";
        public const string SHOW_INTERSTITIAL = "showInterstitial";
        public const string SHOW_BANNER = "showBanner";
        public const string REMOVE_BANNER = "removeBanner";
        public const string IS_INIT_SUCCESSFUL = "isInitSuccessful";
        public const string IS_NATIVE_READY = "isNativeReady";
        public const string LOAD_NATIVE = "loadNative";
        public const string SHOW_NATIVE = "showNative";
        public const string REMOVE_NATIVE = "removeNative";
        public const string SHOW_FLOAT = "showFloat";
        public const string REMOVE_FLOAT = "removeFloat";
        public const string SHOW_BUTTON = "showButton";
        public const string REMOVE_BUTTON = "removeButton";
        public const string SHOW_H5_AD = "showH5Ad";
    }

    /// <summary>
    /// OnCallback compares incoming names with these texts exactly, including case. They must stay
    /// as the SDK sends them, whatever their spelling.
    /// </summary>
    public static class AdsReceiveMethodNames
    {
        public const string READY = "ready";
        public const string SHOWN = "shown";
        public const string OPENED = "opened";
        public const string CLICKED = "clicked";
        public const string CLOSED = "closed";
        public const string ERROR = "error";
        public const string REWARED = "rewared";
        public const string PLAYENDED = "playended";
    }

    /// <summary>
    /// Passes the module's identity to the base class, which handles the traffic with the SDK.
    /// </summary>
    public AdsController(HeronSDK heronSDK)
        : base(heronSDK, HeronSDK.ModuleName.MODULE_ADS, "ads")
    {
    }

    /// <summary>Receives every advert event; never unset, handlers are added to it.</summary>
    public Action<AdMessage> messageActionReceiver = _ => { };

    public bool IsRewardedVideoReady(string placementName) => AskBool(AdsCallMethodNames.IS_REWARDED_VIDEO_READY, placementName);
    public void LoadRewardedVideo(string placementName) => Call(AdsCallMethodNames.LOAD_REWARDED_VIDEO, placementName);
    public void ShowRewardedVideo(string placementName) => Call(AdsCallMethodNames.SHOW_REWARDED_VIDEO, placementName);

    public bool IsInterstitialReady(string placementName) => AskBool(AdsCallMethodNames.IS_INTERSTITIAL_READY, placementName);
    public void LoadInterstitial(string placementName) => Call(AdsCallMethodNames.LOAD_INTERSTITIAL, placementName);
    public void ShowInterstitial(string placementName) => Call(AdsCallMethodNames.SHOW_INTERSTITIAL, placementName);

    public void ShowBanner(string placementName) => Call(AdsCallMethodNames.SHOW_BANNER, placementName);
    /// <summary>
    /// Uses the same SDK method name as the other ShowBanner overloads; only the number of
    /// arguments after the placement tells the variants apart.
    /// </summary>
    public void ShowBanner(string placementName, int height) => Call(AdsCallMethodNames.SHOW_BANNER, placementName, height);

    /// <summary>
    /// The edges go left, right, top, bottom, as in the other methods here that take a rectangle.
    /// All four are ints, so the compiler will not notice a swapped pair.
    /// </summary>
    public void ShowBanner(string placementName, int left, int right, int top, int bottom) =>
        Call(AdsCallMethodNames.SHOW_BANNER, placementName, left, right, top, bottom);

    public void RemoveBanner(string placementName) => Call(AdsCallMethodNames.REMOVE_BANNER, placementName);

    public bool IsInitSuccessful() => AskBool(AdsCallMethodNames.IS_INIT_SUCCESSFUL);

    public bool isNativeAdReady(string placementName, string id) => AskBool(AdsCallMethodNames.IS_NATIVE_READY, placementName, id);

    /// <summary>
    /// The position is given at load time, so showNativeAd can later show the advert with only the
    /// placement and id.
    /// </summary>
    public void loadNativeAd(string placementName, string id, int left, int right, int top, int bottom) =>
        Call(AdsCallMethodNames.LOAD_NATIVE, placementName, id, left, right, top, bottom);

    public void showNativeAd(string placementName, string id) => Call(AdsCallMethodNames.SHOW_NATIVE, placementName, id);

    /// <summary>
    /// Differs from showNativeAd by the case of its first letter and by the rectangle. Both call
    /// the same SDK method, this one with four more arguments.
    /// </summary>
    public void ShowNativeAd(string placement, string id, int left, int right, int top, int bottom) =>
        Call(AdsCallMethodNames.SHOW_NATIVE, placement, id, left, right, top, bottom);

    public void removeNativeAd(string placementName, string id) => Call(AdsCallMethodNames.REMOVE_NATIVE, placementName, id);

    public void showFloatAd(string placementName, string id, int left, int right, int top, int bottom) =>
        Call(AdsCallMethodNames.SHOW_FLOAT, placementName, id, left, right, top, bottom);

    public void removeFloatAd(string placementName, string id) => Call(AdsCallMethodNames.REMOVE_FLOAT, placementName, id);

    public void ShowButtonAd(string placementName, string id, int left, int right, int top, int bottom) =>
        Call(AdsCallMethodNames.SHOW_BUTTON, placementName, id, left, right, top, bottom);

    public void RemoveButtonAd(string placementName, string id) => Call(AdsCallMethodNames.REMOVE_BUTTON, placementName, id);

    /// <summary>
    /// The single argument is a URL, where the other show methods pass a placement name.
    /// </summary>
    public void showH5Ad(string url) => Call(AdsCallMethodNames.SHOW_H5_AD, url);

    /// <summary>
    /// Routes one SDK callback to its handler. A name without a case is ignored silently, so a new
    /// SDK event needs a constant, a case and a handler before receivers see it.
    /// </summary>
    protected override void OnCallback(string method, JsonObject obj)
    {
        switch (method)
        {
            case AdsReceiveMethodNames.READY: onReady(obj); break;
            case AdsReceiveMethodNames.SHOWN: shown(obj); break;
            case AdsReceiveMethodNames.OPENED: opened(obj); break;
            case AdsReceiveMethodNames.CLICKED: clicked(obj); break;
            case AdsReceiveMethodNames.CLOSED: closed(obj); break;
            case AdsReceiveMethodNames.ERROR: error(obj); break;
            case AdsReceiveMethodNames.PLAYENDED: playended(obj); break;
            case AdsReceiveMethodNames.REWARED: rewared(obj); break;
        }
    }

    /// <summary>
    /// This handler and the six below differ only in the action they report; they share the
    /// argument layout that Report reads.
    /// </summary>
    private void onReady(JsonObject obj) => Report(AdAction.READY, obj);
    private void shown(JsonObject obj) => Report(AdAction.SHOWN, obj);
    private void opened(JsonObject obj) => Report(AdAction.OPENED, obj);
    private void clicked(JsonObject obj) => Report(AdAction.CLICKED, obj);
    private void closed(JsonObject obj) => Report(AdAction.CLOSED, obj);
    private void playended(JsonObject obj) => Report(AdAction.PLAYENDED, obj);
    private void rewared(JsonObject obj) => Report(AdAction.REWARDED, obj);

    /// <summary>
    /// Reads two more positions than Report: 0 is the advert type number, 1 the placement, 2 the
    /// id, 3 the error code and 4 the error message. Arguments 2, "home", "", 7, "no fill" become
    /// an ERROR message of type REWARDVIDEO for placement "home" with code 7.
    /// </summary>
    private void error(JsonObject obj) =>
        Raise(messageActionReceiver, new AdMessage(AdAction.ERROR, ArgInt(obj, 0), ArgText(obj, 1), ArgText(obj, 2), ArgInt(obj, 3), ArgText(obj, 4)), "ads");

    /// <summary>
    /// Reads type number, placement and id from positions 0 to 2 and leaves the error fields at 0
    /// and empty. AdMessage converts the number through AdTypeUtil, so 1 becomes INTERSTITIAL and 9
    /// becomes UNKNOWN.
    /// </summary>
    private void Report(AdAction action, JsonObject obj) =>
        Raise(messageActionReceiver, new AdMessage(action, ArgInt(obj, 0), ArgText(obj, 1), ArgText(obj, 2)), "ads");
}
