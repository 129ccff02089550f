/*
 * Contracts between the game and platform SDKs for adverts, analytics and device support, which
 * let an implementation be swapped without touching its callers.
 */
namespace MapleKit;

public interface IAdsBridge
{
    bool IsInitialized { get; }
    bool IsReady(string placement, BridgeAdType adType);
    void LoadAd(string placement, BridgeAdType adType, AdSettings? settings = null);
    void ShowAd(string placement, BridgeAdType adType, AdSettings? settings = null);
    void CloseAd(string placement, BridgeAdType adType = BridgeAdType.Banner);
    /// <summary>
    /// Keep the returned token: it is the only handle UnRegisterAdState accepts.
    /// </summary>
    AdListenerToken RegisterAdState(string placement, BridgeAdType adType, Action<AdsStateMessage>? onAdMessage);
    void UnRegisterAdState(AdListenerToken token);
    /// <summary>
    /// Called once per frame by SdkBridgeManager; an implementation can deliver its queued messages
    /// here.
    /// </summary>
    void Update();
}

public interface IEventBridge
{
    bool IsInitialized { get; }
    void LogEvent(string key, object? obj, EventPlatform eventPlatform = EventPlatform.All);
}

public interface ISupportBridge
{
    bool IsInitialized { get; }
    string GetCountryCode();
    string GetChannel();
    string GetSystemVersion();
    string GetAppVersionName();
    string GetDeviceId();
    string GetKeychainValueWithKey(string key);
    void Rate();
    void SetKeychainValue(string key, string value);
    Task<string> GetRemoteConfigAsync(string key);
}
