/*
 * Drives the ads manager against a recording bridge instead of an advert SDK. The constructor puts
 * that bridge into a new SDK bridge manager, and the tests then reach the ads manager through its
 * Instance. Preload starts a load round and passes its wait in game time; after that the bridge's
 * lists show what was loaded, listened to and released, and Deliver plays the SDK's part by
 * sending states to the listeners. The reward tests need no preload: they call ShowAd and read the
 * video counts and the earn factor's buffs.
 */
using System.Numerics;
using MapleKit;
using Tarn.Ads;
using Tarn.Data;

namespace Tarn.Tests.Economy;

/// <summary>The ads manager: the native band, preloading and its listeners, the states it keeps, the reward step and its release.</summary>
public sealed class AdsManagerTests : IDisposable
{
    /// <summary>An ads bridge that answers readiness from a set and records what the manager asks of it.</summary>
    private sealed class RecordingAdsBridge : IAdsBridge
    {
        public HashSet<string> Ready { get; } = new();
        public List<(string Placement, BridgeAdType Type, AdSettings? Settings)> Loads { get; } = new();
        public List<AdListenerToken> Listeners { get; } = new();
        public List<AdListenerToken> Released { get; } = new();

        public bool IsInitialized => true;
        /// <summary>
        /// Readiness depends on the placement alone; the advert type is ignored.
        /// </summary>
        public bool IsReady(string placement, BridgeAdType adType) => Ready.Contains(placement);
        public void LoadAd(string placement, BridgeAdType adType, AdSettings? settings = null) => Loads.Add((placement, adType, settings));

        /// <summary>
        /// Throws rather than doing nothing, so a manager that began to show adverts could not go
        /// unnoticed.
        /// </summary>
        public void ShowAd(string placement, BridgeAdType adType, AdSettings? settings = null) =>
            throw new InvalidOperationException("the manager shows no advert");

        public void CloseAd(string placement, BridgeAdType adType = BridgeAdType.Banner)
        {
        }

        public AdListenerToken RegisterAdState(string placement, BridgeAdType adType, Action<AdsStateMessage>? onAdMessage)
        {
            // The token carries the callback, which is how Deliver reaches it later.
            var token = new AdListenerToken(adType, placement, onAdMessage);
            Listeners.Add(token);
            return token;
        }

        /// <summary>
        /// Only records the release. The token stays in Listeners, so Deliver would still call it
        /// after this.
        /// </summary>
        public void UnRegisterAdState(AdListenerToken token) => Released.Add(token);

        public void Update()
        {
        }

        /// <summary>Delivers a state to every listener of the placement, as the bridge's queue would.</summary>
        public void Deliver(string placement, BridgeAdState state)
        {
            // Iterates over a copy, because a callback that registers another listener would
            // otherwise change the list during the loop and throw.
            foreach (var token in Listeners.Where(t => t.placement == placement).ToArray())
                token.onAdMessage?.Invoke(new AdsStateMessage(token.adType, state, placement));
        }
    }

    private readonly GameHost _game = new();
    private readonly RecordingAdsBridge _bridge = new();

    public AdsManagerTests()
    {
        // Field initialisers run before this body, so the game host already exists here. The
        // bridge is set before Initialize, so initialisation already finds the recording one.
        var manager = (SdkBridgeManager)ManagerRegistry.Create(typeof(SdkBridgeManager).FullName)!;
        manager.SetAdsBridge(_bridge);
        manager.Initialize();
    }

    public void Dispose() => _game.Dispose();

    private AdsManager Ads => AdsManager.Instance;

    private RedpackProgressEarnFactorData Factor => _game.Access.RedpackProgressEarnFactorData;

    /// <summary>Starts a preload on the loop and steps game time past its one-second wait.</summary>
    private void Preload()
    {
        var clock = _game.Host.Clock;
        // Taken before the start, so 1.5 s of game time covers the one-second wait with half a
        // second to spare.
        var end = clock.Time + 1.5;
        _game.Host.Loop.RunOnLoop(Ads.LoadAds);
        // Read after the start and on every call, so a second preload is compared with its own
        // baseline and not with zero.
        var loadsBefore = _bridge.Loads.Count;
        _game.Host.Step(50);
        // Those 50 steps must stay inside the wait: a load recorded by now would mean that the
        // manager had not waited.
        Assert.Equal(loadsBefore, _bridge.Loads.Count);
        _game.Host.PumpUntil(() => clock.Time > end, "a second and a half of game time");
    }

    /// <summary>
    /// The height is the smaller of 3/4 of the width and 40% of the height. 1080x1920 gives
    /// min(810, 768) = 768, so top is 1920 - 768 = 1152. 720x1600 gives min(540, 640) = 540 and top
    /// 1060, so there the width decides. 1920x1080 gives min(1440, 432) = 432 and top 648.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1152, 1920, 0, 1080)]
    [InlineData(720, 1600, 1060, 1600, 0, 720)]
    [InlineData(1920, 1080, 648, 1080, 0, 1920)]
    public void The_native_band_sits_at_the_bottom_at_most_three_quarters_of_the_width_and_40_percent_of_the_height_tall(
        int width, int height, int top, int bottom, int left, int right)
    {
        _game.Host.Runtime.ScreenSize = new Vector2(width, height);

        var rect = Ads.GetNativeAdSettings().nativeRect;

        // The rectangle is ordered left, right, top, bottom, unlike the order of the test's
        // parameters.
        Assert.Equal((left, right, top, bottom), (rect[0], rect[1], rect[2], rect[3]));
    }

    [Fact]
    public void Each_preload_loads_and_listens_to_every_placement_not_ready_and_skips_the_ready_one()
    {
        // Marked ready before the first preload, so the interstitial must appear neither among the
        // loads nor among the listeners.
        _bridge.Ready.Add(AdsManager.AD_INTERSTITIAL);
        _game.Host.Runtime.ScreenSize = new Vector2(720, 1600);

        Preload();
        Preload();

        // The bridge never reports these two as ready, so the second round repeats the first in
        // the same order: video, then native.
        var once = new[] { (AdsManager.AD_UNIFIEDRV, BridgeAdType.RewardedVideo), (AdsManager.AD_NATIVE, BridgeAdType.Native) };
        Assert.Equal(once.Concat(once), _bridge.Loads.Select(l => (l.Placement, l.Type)));
        Assert.All(_bridge.Loads, l => Assert.Equal(l.Type == BridgeAdType.Native, l.Settings != null));
        // Index 1 is the native load of the first round; its rectangle is the 720x1600 case of the
        // band test.
        Assert.Equal([0, 720, 1060, 1600], _bridge.Loads[1].Settings!.nativeRect);
        Assert.Equal(2, _bridge.Listeners.Count(t => t.placement == AdsManager.AD_UNIFIEDRV));
        Assert.DoesNotContain(_bridge.Listeners, t => t.placement == AdsManager.AD_INTERSTITIAL);
        // Two placements in two rounds make 4: a repeated preload adds listeners and does not
        // replace the earlier ones.
        Assert.Equal(4, Ads.ListenerCount);
    }

    [Theory]
    [InlineData(BridgeAdState.Ready, false)]
    [InlineData(BridgeAdState.WillShow, false)]
    [InlineData(BridgeAdState.Opened, false)]
    [InlineData(BridgeAdState.Clicked, false)]
    [InlineData(BridgeAdState.Error, false)]
    [InlineData(BridgeAdState.Unknown, false)]
    [InlineData(BridgeAdState.Shown, true)]
    [InlineData(BridgeAdState.Closed, true)]
    [InlineData(BridgeAdState.Playended, true)]
    [InlineData(BridgeAdState.Rewarded, true)]
    public void A_state_is_kept_and_only_a_watched_video_state_turns_the_result_to_success(BridgeAdState state, bool success)
    {
        // Two rounds leave two listeners on the video placement, so each state below arrives twice
        // and must still give the same result.
        Preload();
        Preload();

        _bridge.Deliver(AdsManager.AD_UNIFIEDRV, state);

        Assert.Equal(state, Ads.LastAdState);
        Assert.Equal(success ? AdsManager.AdRewardResultType.Sucess : AdsManager.AdRewardResultType.Waiting, Ads.RewardResult);
        Assert.Contains(_game.Lines, l => l.Text == "------>>State:" + state);
    }

    [Fact]
    public void A_success_is_never_taken_back_by_a_later_state()
    {
        Preload();
        // The success comes from the native placement and the error from the video one, so this
        // also shows that both placements feed one shared state and result.
        _bridge.Deliver(AdsManager.AD_NATIVE, BridgeAdState.Shown);
        _bridge.Deliver(AdsManager.AD_UNIFIEDRV, BridgeAdState.Error);

        Assert.Equal((BridgeAdState.Error, AdsManager.AdRewardResultType.Sucess), (Ads.LastAdState, Ads.RewardResult));
    }

    [Fact]
    public void The_reward_is_granted_at_once_with_no_advert_loaded_and_each_video_is_counted()
    {
        // Nothing was preloaded and the bridge throws on ShowAd, so true can only come from the
        // manager itself.
        var granted = _game.Host.Await(Ads.ShowAd(AdsManager.AD_UNIFIEDRV, ""));

        Assert.True(granted);
        Assert.Empty(_bridge.Loads);
        Assert.Equal((1, 1), (Factor.TodayRvCount.Value, Factor.TotalRvCount.Value));

        // Clears the count of the day but not the total: after 1 video, a reset and 3 more, today
        // is 3 and the total 4.
        _game.Access.ResetDaily();
        for (var i = 0; i < 3; i++) Assert.True(_game.Host.Await(Ads.ShowAd(AdsManager.AD_UNIFIEDRV, "")));
        Assert.Equal((3, 4), (Factor.TodayRvCount.Value, Factor.TotalRvCount.Value));
    }

    /// <summary>
    /// The limits are exclusive: 20 and 50 videos add nothing, 21 and 51 each add a buff.
    /// </summary>
    [Theory]
    [InlineData(20, new RedpackProgressBuffType[0])]
    [InlineData(21, new[] { RedpackProgressBuffType.DailyRvOver20 })]
    [InlineData(50, new[] { RedpackProgressBuffType.DailyRvOver20 })]
    [InlineData(51, new[] { RedpackProgressBuffType.DailyRvOver20, RedpackProgressBuffType.DailyRvOver50 })]
    public void The_videos_of_a_day_lower_the_earn_factor_from_the_21st_and_again_from_the_51st(int videos, RedpackProgressBuffType[] buffs)
    {
        for (var i = 0; i < videos; i++) _game.Host.Await(Ads.ShowAd(AdsManager.AD_UNIFIEDRV, ""));

        Assert.Equal(buffs, Factor.Buffs.Select(b => b.type));
        // Each buff takes off 0.2, so 21 videos give 0.8 and 51 give 0.6.
        Assert.Equal(1f - 0.2f * buffs.Length, Factor.RedpackProgressEarnFactor, 4);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void More_than_ten_videos_before_the_first_withdrawal_raise_the_earn_factor(int videos, bool raised)
    {
        _game.Access.mLevelData.Level.Value = 5;
        // Resets fall at i = 0, 5 and 10, so no day exceeds 5 videos and the daily limits stay out
        // of play, while the total still reaches 10 or 11.
        for (var i = 0; i < videos; i++)
        {
            // spread over days, so only the total counts
            if (i % 5 == 0) _game.Access.ResetDaily();
            _game.Host.Await(Ads.ShowAd(AdsManager.AD_UNIFIEDRV, ""));
        }

        Factor.CheckAfterWithdraw();

        Assert.Equal(raised, Factor.Buffs.Any(b => b.type == RedpackProgressBuffType.FirstWithdrawRvOver10));
    }

    [Fact]
    public void Ending_the_runtime_releases_every_listener_the_preloads_registered()
    {
        Preload();
        Preload();
        // Copied before the end, then compared in order: the four tokens must be released once
        // each, in the order they were registered.
        var registered = _bridge.Listeners.ToArray();

        _game.Host.Runtime.End();

        Assert.Equal(registered, _bridge.Released);
        Assert.Equal(0, Ads.ListenerCount);
    }
}
