/*
 * Reports that an SDK makes about its adverts pass through EnqueueAdState, which settles the order
 * of a rewarded video's reward and close, and wait in a queue until Update hands them to the
 * matching listeners. Derived classes supply the SDK calls and report through EnqueueAdState; the
 * public methods add readiness checks around those calls. Update has to run regularly: it drains
 * the queue, requests a new advert after a close or an error, and puts listener registrations and
 * removals into effect.
 */
using Engine;

namespace MapleKit;

/// <summary>
/// Base of ads bridges: turns SDK reports into an ordered queue delivered to listeners once per frame, and makes
/// sure listeners see a rewarded video's reward before its close.
/// </summary>
public abstract class AdsBaseBridge : IAdsBridge
{
    /// <summary>
    /// Upper limit on how long a rewarded video's close is withheld while its reward is still
    /// outstanding.
    /// </summary>
    private const double CloseHoldSeconds = 3.0;

    private readonly Queue<AdsStateMessage> _adMessageQueue = new();
    private readonly List<AdListenerToken> _adListenerTokens = new();
    /// <summary>
    /// Registrations and removals are parked here and applied only by Update, so a callback may
    /// register or unregister while the listener list is being walked.
    /// </summary>
    private readonly List<AdListenerToken> _additionTokens = new();
    private readonly List<AdListenerToken> _removalTokens = new();
    /// <summary>
    /// Close being withheld, or null. It and _isRewarded are never set together: a reward that
    /// finds a held close releases it instead of raising the flag.
    /// </summary>
    private AdsStateMessage? _closeState;
    private bool _isRewarded;

    public abstract bool IsInitialized { get; }
    protected abstract void LoadRewardedVideo(string placement, AdSettings? settings);
    protected abstract bool IsRewardedVideoReady(string placement);
    protected abstract void ShowRewardedVideo(string placement, AdSettings? settings);
    protected abstract void LoadInterstitial(string placement, AdSettings? settings);
    protected abstract bool IsInterstitialReady(string placement);
    protected abstract void ShowInterstitial(string placement, AdSettings? settings);
    protected abstract void ShowBanner(string placement, AdSettings? settings);
    protected abstract void RemoveBanner(string placement);
    protected abstract void LoadNative(string placement, AdSettings? settings);
    protected abstract bool IsNativeReady(string placement);
    protected abstract void ShowNative(string placement, AdSettings? settings);
    protected abstract void RemoveNative(string placement);

    /// <summary>
    /// Nothing is ready before initialisation; afterwards a banner always is, while Offerwall and
    /// Unknown never are.
    /// </summary>
    public bool IsReady(string placement, BridgeAdType adType)
    {
        if (!IsInitialized) return false;
        return adType switch
        {
            BridgeAdType.Banner => true,
            BridgeAdType.Interstitial => IsInterstitialReady(placement),
            BridgeAdType.RewardedVideo => IsRewardedVideoReady(placement),
            BridgeAdType.Native => IsNativeReady(placement),
            _ => false,
        };
    }

    /// <summary>
    /// Does nothing for an advert that is already ready, or for a type without a load step, such as
    /// Banner.
    /// </summary>
    public void LoadAd(string placement, BridgeAdType adType, AdSettings? settings = null)
    {
        if (IsReady(placement, adType)) return;
        switch (adType)
        {
            case BridgeAdType.Interstitial: LoadInterstitial(placement, settings); break;
            case BridgeAdType.RewardedVideo: LoadRewardedVideo(placement, settings); break;
            case BridgeAdType.Native: LoadNative(placement, settings); break;
        }
    }

    /// <summary>Loads after <paramref name="delaySeconds"/> of game time.</summary>
    public async Task LoadAd(string placement, BridgeAdType adType, double delaySeconds)
    {
        // Readiness is tested after the wait, so an advert that became ready in the meantime is
        // not requested again.
        await Runtime.Require.Loop.Delay(delaySeconds);
        LoadAd(placement, adType);
    }

    public void ShowAd(string placement, BridgeAdType adType, AdSettings? settings = null)
    {
        var ready = IsReady(placement, adType);
        MDebug.Log("placement ready = {0}", ready);
        if (!ready) return;
        // Queued ahead of the SDK call, because a bridge may report Opened or even Closed before
        // its show method returns.
        EnqueueAdState(new AdsStateMessage(adType, BridgeAdState.WillShow, placement));
        switch (adType)
        {
            case BridgeAdType.Banner: ShowBanner(placement, settings); break;
            case BridgeAdType.Interstitial: ShowInterstitial(placement, settings); break;
            case BridgeAdType.RewardedVideo: ShowRewardedVideo(placement, settings); break;
            case BridgeAdType.Native: ShowNative(placement, settings); break;
        }
    }

    public void CloseAd(string placement, BridgeAdType adType = BridgeAdType.Banner)
    {
        if (!IsInitialized) return;
        if (adType == BridgeAdType.Banner) RemoveBanner(placement);
        else if (adType == BridgeAdType.Native) RemoveNative(placement);
    }

    /// <summary>
    /// A listener whose advert is already ready gets Ready inside this call, before it holds its
    /// token, and that message carries no placement. Queued messages reach it from the next Update
    /// on.
    /// </summary>
    public AdListenerToken RegisterAdState(string placement, BridgeAdType adType, Action<AdsStateMessage>? onAdMessage)
    {
        var token = new AdListenerToken(adType, placement, onAdMessage);
        if (onAdMessage != null && IsReady(placement, adType)) Notify(token, new AdsStateMessage(adType, BridgeAdState.Ready));
        _additionTokens.Add(token);
        return token;
    }

    /// <summary>
    /// The token stays in force until the end of the next Update, so its callback can still run for
    /// messages delivered there.
    /// </summary>
    public void UnRegisterAdState(AdListenerToken token) => _removalTokens.Add(token);

    /// <summary>A failing listener is logged; the others are still served.</summary>
    private static void Notify(AdListenerToken token, AdsStateMessage message)
    {
        try
        {
            token.onAdMessage?.Invoke(message);
        }
        catch (Exception e)
        {
            MDebug.LogError("Ad listener failed: {0}", e);
        }
    }

    /// <summary>
    /// Reports an SDK callback. Reports from another thread are handed to the frame loop first, so the queue and
    /// the hold-back state are only ever touched on the loop.
    /// </summary>
    protected void EnqueueAdState(AdsStateMessage message)
    {
        var loop = Runtime.Current?.Loop;
        if (loop != null && loop.ThreadId != null && !loop.IsLoopThread)
        {
            loop.Post(() => EnqueueOnLoop(message));
            return;
        }
        EnqueueOnLoop(message);
    }

    /// <summary>
    /// Only rewarded videos are reordered. If Closed arrives and Rewarded follows 1 second later,
    /// the queue receives Rewarded, then Closed; if Rewarded comes first, both pass straight
    /// through.
    /// </summary>
    private void EnqueueOnLoop(AdsStateMessage message)
    {
        if (message.adType != BridgeAdType.RewardedVideo)
        {
            _adMessageQueue.Enqueue(message);
            return;
        }
        if (message.adState == BridgeAdState.Closed)
        {
            if (_isRewarded)
            {
                _adMessageQueue.Enqueue(message);
                _isRewarded = false;
                return;
            }
            // There is one slot for a held close, so an earlier one is released before the new one
            // takes its place.
            if (_closeState != null) _adMessageQueue.Enqueue(_closeState);
            _closeState = message;
            HoldBack(message).Forget("Rewarded close hold-back");
            return;
        }
        if (message.adState == BridgeAdState.Rewarded)
        {
            if (_closeState != null)
            {
                _adMessageQueue.Enqueue(message);
                _adMessageQueue.Enqueue(_closeState);
                _closeState = null;
                return;
            }
            _isRewarded = true;
        }
        _adMessageQueue.Enqueue(message);
    }

    /// <summary>A close with no reward yet waits, in case the reward report comes just after it.</summary>
    private async Task HoldBack(AdsStateMessage close)
    {
        await Runtime.Require.Loop.Delay(CloseHoldSeconds);
        // Compares references: the slot is empty if a reward has released this close, and holds
        // another message if a later close replaced it. Either way this one is already queued.
        if (_closeState != close) return;
        _adMessageQueue.Enqueue(close);
        _closeState = null;
    }

    public void Update()
    {
        lock (_adMessageQueue)
        {
            _adListenerTokens.AddRange(_additionTokens);
            _additionTokens.Clear();
            // Messages queued by callbacks or reloads during the drain are delivered in the same
            // pass.
            while (_adMessageQueue.Count > 0)
            {
                var message = _adMessageQueue.Dequeue();
                // The reload starts before listeners hear of the close, at once after Closed but
                // 10 seconds after Error, which spaces out retries when loading keeps failing.
                if (message.adState == BridgeAdState.Closed) LoadAd(message.placement, message.adType);
                else if (message.adState == BridgeAdState.Error) LoadAd(message.placement, message.adType, 10.0).Forget("Advert reload");
                MDebug.Log("placement {0},state {1}", message.placement, message.adState);
                foreach (var token in _adListenerTokens.ToArray())
                {
                    var matches = token.placement == message.placement && token.adType == message.adType;
                    if (!matches && !token.IsWildcard) continue;
                    Notify(token, message);
                }
            }
            for (var i = _removalTokens.Count - 1; i >= 0; i--) _adListenerTokens.Remove(_removalTokens[i]);
            _removalTokens.Clear();
        }
    }
}
