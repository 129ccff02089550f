namespace MapleKit;

public enum BridgeAdType
{
    Banner = 0,
    Interstitial = 1,
    RewardedVideo = 2,
    Native = 3,
    Offerwall = 4,
    Unknown = 5,
}

public enum BridgeAdState
{
    Ready = 0,
    WillShow = 1,
    Shown = 2,
    Opened = 3,
    Clicked = 4,
    Closed = 5,
    Error = 6,
    Playended = 7,
    Rewarded = 8,
    Unknown = 9,
}

/// <summary>The analytics back ends an event goes to.</summary>
public enum EventPlatform
{
    All = 0,
    AF = 1,
    GA = 2,
    FB = 3,
    UM = 4,
}

/// <summary>One advert state change reported by an ads SDK.</summary>
public sealed class AdsStateMessage
{
    public AdsStateMessage(BridgeAdType adType, BridgeAdState adState, string placement = "", int errorCode = 0, string errorMessage = "")
    {
        this.adType = adType;
        this.adState = adState;
        this.placement = placement;
        this.errorCode = errorCode;
        this.errorMessage = errorMessage;
    }

    public BridgeAdType adType;
    public BridgeAdState adState;
    public string placement;
    public int errorCode;
    public string errorMessage;
}

/// <summary>A registered advert listener; placement "" with type <see cref="BridgeAdType.Unknown"/> receives every message.</summary>
public sealed class AdListenerToken
{
    public AdListenerToken(BridgeAdType adType, string placement, Action<AdsStateMessage>? onAdMessage)
    {
        this.adType = adType;
        this.placement = placement;
        this.onAdMessage = onAdMessage;
    }

    public BridgeAdType adType;
    public string placement;
    public Action<AdsStateMessage>? onAdMessage;

    public bool IsWildcard => placement == "" && adType == BridgeAdType.Unknown;
}

/// <summary>Where a native advert or a banner goes on the screen.</summary>
public sealed class AdSettings
{
    /// <summary>Margins left, right, top, bottom.</summary>
    public int[] nativeRect = new int[4];
    public int bannerHeight;

    public AdSettings(int top, int bottom, int left, int right)
    {
        nativeRect = new[] { left, right, top, bottom };
    }

    public AdSettings(int bannerHeight)
    {
        this.bannerHeight = bannerHeight;
    }
}
