/*
 * Answers device and app queries from engine services and fixed values, and keeps keychain values
 * in the engine's preferences.
 */
using Engine;

namespace MapleKit;

/// <summary>Device and app facts without an SDK, with the key-value store on the engine's preferences.</summary>
public sealed class DefaultSurpportBridge : ISupportBridge
{
    public bool IsInitialized => true;

    public string GetAppVersionName() => Device.AppVersion;
    public string GetChannel() => "organic";
    public string GetCountryCode() => "US";
    public string GetDeviceId() => Device.DeviceId;
    public string GetSystemVersion() => Device.EngineVersion;
    public string GetKeychainValueWithKey(string key) => Prefs.GetString(key, string.Empty);

    public void SetKeychainValue(string key, string value) => Prefs.SetString(key, value);

    /// <summary>
    /// Completes immediately with the same text for every key; no request is made.
    /// </summary>
    public Task<string> GetRemoteConfigAsync(string key) => Task.FromResult(string.Empty);

    public void Rate()
    {
    }

    /// <summary>
    /// Both services are looked up at each use, so constructing the bridge does not need a running
    /// runtime.
    /// </summary>
    private static Preferences Prefs => Runtime.Require.Service<Preferences>();
    private static DeviceInfo Device => Runtime.Require.Service<DeviceInfo>();
}
