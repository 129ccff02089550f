using Engine;
using MapleKit;
using Tarn;
using Singleton;
using Tarn.Data;

namespace Tarn.Ads;

/// <summary>
/// The game's advert placements: preloads them through the SDK bridge, listens to their states, and hands out the
/// reward step that reward pages await before they grant a reward for watching a video.
/// </summary>
public sealed class AdsManager : CSharpSingleton<AdsManager>, IDisposable
{
    public const string AD_UNIFIEDRV = "ad_unifiedrv";
    public const string AD_INTERSTITIAL = "ad_Interstitial";
    public const string AD_NATIVE = "ad_native";

    public enum AdRewardResultType
    {
        Waiting = 0,
        Sucess = 1,
        Failed = 2,
    }

    private readonly List<KeyValuePair<string, BridgeAdType>> adsInfo = new();
    private readonly List<AdListenerToken> tokens = new();
    private BridgeAdState _adState = BridgeAdState.Unknown;
    private AdRewardResultType _adRewardResult = AdRewardResultType.Waiting;

    public AdsManager()
    {
        adsInfo.Add(new(AD_UNIFIEDRV, BridgeAdType.RewardedVideo));
        adsInfo.Add(new(AD_INTERSTITIAL, BridgeAdType.Interstitial));
        adsInfo.Add(new(AD_NATIVE, BridgeAdType.Native));
    }

    /// <summary>The placements and their advert types, in registration order.</summary>
    public IReadOnlyList<KeyValuePair<string, BridgeAdType>> Placements => adsInfo;

    /// <summary>The listeners registered with the bridge and not yet released.</summary>
    public int ListenerCount => tokens.Count;

    public BridgeAdState LastAdState => _adState;

    public AdRewardResultType RewardResult => _adRewardResult;

    /// <summary>Preloads, after a second of game time, every placement the bridge does not report ready.</summary>
    public void LoadAds() => LoadAdsAsync().Forget("AdsManager.LoadAds");

    private async Task LoadAdsAsync()
    {
        await Runtime.Require.Loop.Delay(1.0);
        var bridge = SdkBridgeManager.Instance;
        if (bridge == null)
        {
            MDebug.LogWarning("AdsManager: no SDK bridge manager, adverts are not preloaded");
            return;
        }
        foreach (var (placement, type) in adsInfo)
        {
            if (bridge.IsReady(placement, type)) continue;
            var settings = type == BridgeAdType.Native ? GetNativeAdSettings() : null;
            bridge.LoadAd(placement, type, settings);
            tokens.Add(bridge.RegisterAdState(placement, type, OnAdsStateChanged));
        }
    }

    /// <summary>The native advert's band: full width at the bottom, at most 3/4 of the width and 40 % of the height tall.</summary>
    public AdSettings GetNativeAdSettings()
    {
        var screen = Runtime.Require.ScreenSize;
        return NativeAdSettingsFor((int)screen.X, (int)screen.Y);
    }

    public static AdSettings NativeAdSettingsFor(int width, int height)
    {
        var a = 3 * width / 4;
        if (height * 0.4 < a) a = (int)(height * 0.4);
        return new AdSettings(height - a, height, 0, width);
    }

    public void OnAdsStateChanged(AdsStateMessage adMessage)
    {
        MDebug.Log("------>>State:{0}", adMessage.adState);
        _adState = adMessage.adState;
        if (adMessage.adState is BridgeAdState.Shown or BridgeAdState.Closed or BridgeAdState.Playended or BridgeAdState.Rewarded)
        {
            _adRewardResult = AdRewardResultType.Sucess;
        }
    }

    /// <summary>
    /// True when the reward for a video of <paramref name="placement"/> is granted. No advert is shown on this
    /// build: the reward is granted at once, and the video counts for the earn factor.
    /// </summary>
    public Task<bool> ShowAd(string placement, string source)
    {
        CountRewardedVideo();
        return Task.FromResult(true);
    }

    private static void CountRewardedVideo()
    {
        var factor = LocalAccess.Instance?.RedpackProgressEarnFactorData;
        if (factor == null) return;
        factor.TodayRvCount.Value += 1;
        factor.TotalRvCount.Value += 1;
        factor.CheckAfterRV();
    }

    /// <summary>No daily limit on rewarded videos.</summary>
    public bool IsRVLimitReach() => false;

    public void CloseAd(string placement)
    {
    }

    public void ShowNativeAd(string placement)
    {
    }

    /// <summary>Releases every state listener registered with the bridge.</summary>
    public void Dispose()
    {
        var bridge = SdkBridgeManager.Instance;
        if (bridge != null)
        {
            foreach (var token in tokens) bridge.UnRegisterAdState(token);
        }
        tokens.Clear();
    }
}
