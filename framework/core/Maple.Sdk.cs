/*
 * Exposes adverts, event logging, device and app details, keychain values, remote configuration
 * and rating as static calls on the SDK bridge manager. An advert is addressed by placement and
 * type together, so its load, readiness check, show and close calls should pass the same pair.
 * Nothing is stored or checked here.
 */
namespace MapleKit;

public static partial class Maple
{
    public static SdkBridgeManager SdkMgr => SdkBridgeManager.Required;

    public static void LoadAd(string placement, BridgeAdType adType, AdSettings? settings = null) => SdkMgr.LoadAd(placement, adType, settings);
    public static bool IsAdReady(string placement, BridgeAdType adType) => SdkMgr.IsReady(placement, adType);
    public static void ShowAd(string placement, BridgeAdType adType, AdSettings? settings = null) => SdkMgr.ShowAd(placement, adType, settings);
    /// <summary>
    /// Only closing has a default type, Banner; for another type the caller must pass it, or the
    /// request goes out as a banner.
    /// </summary>
    public static void CloseAd(string placement, BridgeAdType adType = BridgeAdType.Banner) => SdkMgr.CloseAd(placement, adType);

    /// <summary>
    /// Keep the returned token: UnRegisterAdState accepts only a token, not the placement or the
    /// callback.
    /// </summary>
    public static AdListenerToken RegisterAdState(string placement, BridgeAdType adType, Action<AdsStateMessage>? onAdMessage) =>
        SdkMgr.RegisterAdState(placement, adType, onAdMessage);

    public static void UnRegisterAdState(AdListenerToken token) => SdkMgr.UnRegisterAdState(token);

    /// <summary>Registers for every placement and advert type.</summary>
    public static AdListenerToken RegesterAdState(Action<AdsStateMessage>? onAdMessage) =>
        SdkMgr.RegisterAdState("", BridgeAdType.Unknown, onAdMessage);

    public static void LogEvent(string key, object? obj = null, EventPlatform eventPlatform = EventPlatform.All) =>
        SdkMgr.LogEvent(key, obj, eventPlatform);

    public static string GetCountryCode() => SdkMgr.GetCountryCode();
    public static string GetChannel() => SdkMgr.GetChannel();
    public static string GetSystemVersion() => SdkMgr.GetSystemVersion();
    public static string GetAppVersionName() => SdkMgr.GetAppVersionName();
    public static string GetDeviceId() => SdkMgr.GetDeviceId();
    public static string GetKeychainValueWithKey(string key) => SdkMgr.GetKeychainValueWithKey(key);
    public static void SetKeychainValue(string key, string value) => SdkMgr.SetKeychainValue(key, value);
    public static Task<string> GetRemoteConfigAsync(string key) => SdkMgr.GetRemoteConfigAsync(key);
    /// <summary>
    /// The default is handed to the manager rather than applied here; GetRemoteConfigAsync has no
    /// such parameter.
    /// </summary>
    public static Task<int> GetIntRemoteConfigAsync(string key, int defaultValue = 0) => SdkMgr.GetIntRemoteConfigAsync(key, defaultValue);
    public static void Rate() => SdkMgr.Rate();
}
