/*
 * Gives the game one entry point to the advert, analytics and support bridges and forwards each
 * call to the bridge currently set. Initialize fills any empty slot with a default and starts the
 * per-frame update that drives the advert bridge. Before a slot is filled, advert and support
 * calls throw, whereas analytics events are dropped and the readiness properties return false.
 */
using System.Globalization;
using Engine;
using R3;

namespace MapleKit;

/// <summary>
/// Reaches platform SDKs through three replaceable bridges (adverts, analytics, device support); each has a
/// default that works without an SDK.
/// </summary>
public sealed class SdkBridgeManager : ManagerBase<SdkBridgeManager>
{
    private IAdsBridge? _adsBridge;
    private IEventBridge? _eventBridge;
    private ISupportBridge? _supportBridge;
    private IDisposable? _update;

    private SdkBridgeManager()
    {
    }

    public override void Initialize()
    {
        // Only empty slots are filled, so a bridge set before Initialize is kept.
        _adsBridge ??= new DefaultAdsBridge();
        _supportBridge ??= new DefaultSurpportBridge();
        _eventBridge ??= new DefaultEventBridge();
        // Ends the subscription of an earlier Initialize; otherwise a second call would update the
        // advert bridge twice per frame.
        _update?.Dispose();
        _update = Observable.EveryUpdate().Subscribe(Update);
    }

    private void Update(Unit frame) => _adsBridge?.Update();

    /// <summary>
    /// Listeners are registered with the bridge itself and are not carried over, and only the new
    /// bridge is updated from now on. Set the bridge before registering listeners.
    /// </summary>
    public void SetAdsBridge(IAdsBridge bridge) => _adsBridge = bridge;
    public void SetEventBridge(IEventBridge bridge) => _eventBridge = bridge;
    public void SetSupportBridge(ISupportBridge bridge) => _supportBridge = bridge;

    public bool IsAdsInitialized => _adsBridge?.IsInitialized ?? false;
    public bool IsEventInitialized => _eventBridge?.IsInitialized ?? false;
    public bool IsSupportInitialized => _supportBridge?.IsInitialized ?? false;

    private IAdsBridge Ads => _adsBridge ?? throw new InvalidOperationException("SdkBridgeManager is not initialised.");
    private ISupportBridge Support => _supportBridge ?? throw new InvalidOperationException("SdkBridgeManager is not initialised.");

    public void LoadAd(string placement, BridgeAdType adType, AdSettings? settings = null) => Ads.LoadAd(placement, adType, settings);
    public bool IsReady(string placement, BridgeAdType adType) => Ads.IsReady(placement, adType);
    public void ShowAd(string placement, BridgeAdType adType, AdSettings? settings = null) => Ads.ShowAd(placement, adType, settings);
    public void CloseAd(string placement, BridgeAdType adType = BridgeAdType.Banner) => Ads.CloseAd(placement, adType);

    public AdListenerToken RegisterAdState(string placement, BridgeAdType adType, Action<AdsStateMessage>? onAdMessage) =>
        Ads.RegisterAdState(placement, adType, onAdMessage);

    public void UnRegisterAdState(AdListenerToken token) => Ads.UnRegisterAdState(token);

    public void LogEvent(string key, object? obj = null, EventPlatform eventPlatform = EventPlatform.All) =>
        _eventBridge?.LogEvent(key, obj, eventPlatform);

    public string GetCountryCode() => Support.GetCountryCode();
    public string GetChannel() => Support.GetChannel();
    public string GetSystemVersion() => Support.GetSystemVersion();
    public string GetAppVersionName() => Support.GetAppVersionName();
    public string GetDeviceId() => Support.GetDeviceId();
    public string GetKeychainValueWithKey(string key) => Support.GetKeychainValueWithKey(key);
    public void SetKeychainValue(string key, string value) => Support.SetKeychainValue(key, value);
    public Task<string> GetRemoteConfigAsync(string key) => Support.GetRemoteConfigAsync(key);
    public void Rate() => Support.Rate();

    /// <summary>
    /// Text that is not a whole number within the int range yields the default: "12" gives 12,
    /// while "1.5" and "2147483648" give defaultValue. The invariant culture keeps the result
    /// independent of the device's language. An exception from the bridge reaches the caller
    /// instead of becoming the default.
    /// </summary>
    public async Task<int> GetIntRemoteConfigAsync(string key, int defaultValue = 0)
    {
        var text = await GetRemoteConfigAsync(key);
        MDebug.Log("Get remote config key = " + key + ", value = " + text);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;
    }
}
