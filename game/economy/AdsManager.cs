using Singleton;

namespace Tarn.Ads;

/// <summary>The game's advert placements and the reward step that reward pages await.</summary>
public sealed class AdsManager : CSharpSingleton<AdsManager>
{
    public const string AD_UNIFIEDRV = "ad_unifiedrv";

    /// <summary>True when the reward for watching a video of <paramref name="placement"/> is granted.</summary>
    public Task<bool> ShowAd(string placement, string source) => Task.FromResult(true);

    /// <summary>Preloads the placements that are not ready yet.</summary>
    public void LoadAds() => MapleKit.MDebug.Log("LoadAds: no advert network on this platform");
}
