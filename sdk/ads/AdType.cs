namespace Heron;

/// <summary>The SDK's kinds of advert.</summary>
public enum AdType
{
    BANNER = 0,
    INTERSTITIAL = 1,
    REWARDVIDEO = 2,
    SPLASH = 3,
    NATIVE = 4,
    FLOAT = 5,
    UNKNOWN = 6,
}

/// <summary>The SDK's advert events.</summary>
public enum AdAction
{
    READY = 0,
    SHOWN = 1,
    OPENED = 2,
    CLICKED = 3,
    CLOSED = 4,
    ERROR = 5,
    PLAYENDED = 6,
    REWARDED = 7,
    UNKNOWN = 8,
}

public static class AdTypeUtil
{
    /// <summary>The kind for an SDK number; anything outside 0…5 is <see cref="AdType.UNKNOWN"/>.</summary>
    public static AdType GetAdType(int adType) => adType is >= 0 and <= 5 ? (AdType)adType : AdType.UNKNOWN;
}

/// <summary>One advert event reported by the SDK.</summary>
public sealed class AdMessage
{
    public AdMessage(AdAction action, int adType, string adPlacement, string id, int errorCode = 0, string errorMessage = "")
    {
        this.action = action;
        type = AdTypeUtil.GetAdType(adType);
        this.adPlacement = adPlacement;
        this.id = id;
        this.errorCode = errorCode;
        this.errorMessage = errorMessage;
    }

    public string adPlacement;

    /// <summary>Instance id of native, float and button adverts; may be empty.</summary>
    public string id;

    public AdAction action;
    public AdType type;
    public int errorCode;
    public string errorMessage;
}
