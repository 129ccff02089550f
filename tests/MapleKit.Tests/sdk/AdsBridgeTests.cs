/*
 * Checks how the SDK bridge manager passes advert states from a bridge to registered listeners. A
 * bridge queues its reports and the manager delivers them on the frame loop, so tests step or
 * advance the host before looking at what arrived. Some tests use the default bridge, which plays
 * adverts through by itself; others use a scripted one to control the timing. The special case is
 * a rewarded video's close, which is held for up to three seconds so that a late reward can go
 * first.
 */
using Engine.Testing;
using MapleKit.Tests.Core;

namespace MapleKit.Tests.Sdk;

public sealed class AdsBridgeTests : IDisposable
{
    private const string P = "ad_unifiedrv";
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    private readonly List<string> _seen = new();

    public void Dispose() => _log.Dispose();

    /// <summary>An SDK bridge whose reports the test makes by hand.</summary>
    private sealed class ScriptedBridge : AdsBaseBridge
    {
        public override bool IsInitialized => true;
        /// <summary>
        /// Queues a state for placement P without delivering it. The type defaults to rewarded
        /// video, the kind whose close is held back.
        /// </summary>
        public void Report(BridgeAdState state, BridgeAdType type = BridgeAdType.RewardedVideo) => EnqueueAdState(new AdsStateMessage(type, state, P));
        /// <summary>
        /// The overrides below do nothing and report nothing as ready, so a listener hears just
        /// what the test reports, with no Ready answer on registering.
        /// </summary>
        protected override void LoadRewardedVideo(string placement, AdSettings? settings) { }
        protected override bool IsRewardedVideoReady(string placement) => false;
        protected override void ShowRewardedVideo(string placement, AdSettings? settings) { }
        protected override void LoadInterstitial(string placement, AdSettings? settings) { }
        protected override bool IsInterstitialReady(string placement) => false;
        protected override void ShowInterstitial(string placement, AdSettings? settings) { }
        protected override void ShowBanner(string placement, AdSettings? settings) { }
        protected override void RemoveBanner(string placement) { }
        protected override void LoadNative(string placement, AdSettings? settings) { }
        protected override bool IsNativeReady(string placement) => false;
        protected override void ShowNative(string placement, AdSettings? settings) { }
        protected override void RemoveNative(string placement) { }
    }

    /// <summary>
    /// Stamps each state with its frame number, so two equal stamps mean delivery in the same
    /// frame.
    /// </summary>
    private void Record(AdsStateMessage m) => _seen.Add($"{m.adState}@{_host.Clock.FrameCount}");

    private SdkBridgeManager StartManager(IAdsBridge? bridge = null)
    {
        var manager = (SdkBridgeManager)ManagerRegistry.Create(typeof(SdkBridgeManager).FullName)!;
        // The bridge has to be set before Initialize so that the manager starts with it; with null
        // the manager uses its default bridge.
        if (bridge != null) manager.SetAdsBridge(bridge);
        manager.Initialize();
        return manager;
    }

    [Fact]
    public void The_default_bridge_plays_a_rewarded_video_through_in_order()
    {
        var manager = StartManager();
        manager.RegisterAdState(P, BridgeAdType.RewardedVideo, m => _seen.Add(m.adState.ToString()));
        _host.Step();

        manager.ShowAd(P, BridgeAdType.RewardedVideo);
        _host.Step(3);

        // The default rewarded video is always ready, so the reload after the close has nothing to load.
        Assert.Equal(["Ready", "WillShow", "Opened", "Shown", "Playended", "Rewarded", "Closed"], _seen);
    }

    [Fact]
    public void A_reward_reported_after_the_close_is_delivered_before_it()
    {
        var bridge = new ScriptedBridge();
        var manager = StartManager(bridge);
        manager.RegisterAdState(P, BridgeAdType.RewardedVideo, Record);
        _host.Step();

        // The close is held from here. The reward comes about one second later, inside the
        // three-second window, and sets the held close free right behind it.
        _host.Loop.RunOnLoop(() => bridge.Report(BridgeAdState.Closed));
        _host.Advance(1.0);
        _host.Loop.RunOnLoop(() => bridge.Report(BridgeAdState.Rewarded));
        _host.Step();
        // Runs past the end of the window, so a close delivered a second time by the old timer
        // would make the count three.
        _host.Advance(4.0);

        Assert.Equal(2, _seen.Count);
        Assert.StartsWith("Rewarded@", _seen[0]);
        Assert.StartsWith("Closed@", _seen[1]);
        Assert.Equal(_seen[0].Split('@')[1], _seen[1].Split('@')[1]);
    }

    [Fact]
    public void A_close_without_reward_arrives_three_seconds_late_and_a_second_close_releases_the_first()
    {
        var bridge = new ScriptedBridge();
        var manager = StartManager(bridge);
        manager.RegisterAdState(P, BridgeAdType.RewardedVideo, m => _seen.Add($"{m.adState}@{_host.Clock.Time:0.0}"));
        _host.Step();

        // The first close is held at about 0.0 s. The second, at about 1.0 s, releases it and
        // starts its own wait, which ends at 1.0 + 3.0 = 4.0 s.
        _host.Loop.RunOnLoop(() => bridge.Report(BridgeAdState.Closed));
        _host.Advance(1.0);
        _host.Loop.RunOnLoop(() => bridge.Report(BridgeAdState.Closed));
        _host.Advance(2.5);
        // The time is now about 3.5 s, past the first close's own deadline of 3.0 s, so that timer
        // must not have released anything.
        Assert.Single(_seen);
        _host.Advance(1.0);

        Assert.Equal(2, _seen.Count);
        Assert.Equal(1.0, double.Parse(_seen[0].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture), 1);
        Assert.Equal(4.0, double.Parse(_seen[1].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture), 1);
    }

    [Fact]
    public void Registering_for_a_ready_advert_answers_at_once_and_wildcards_hear_everything()
    {
        var manager = StartManager();
        var immediate = new List<BridgeAdState>();
        manager.RegisterAdState(P, BridgeAdType.Interstitial, m => immediate.Add(m.adState));
        // The answer comes inside the RegisterAdState call itself, as no frame has run yet.
        Assert.Equal([BridgeAdState.Ready], immediate);

        // An empty placement and the Unknown type match everything, so both "n" and "b" are heard
        // below. The expected list starts with Native:Ready, so a wildcard gets no immediate
        // answer for adverts that are already ready.
        manager.RegisterAdState("", BridgeAdType.Unknown, m => _seen.Add($"{m.adType}:{m.adState}"));
        _host.Step();
        manager.LoadAd("n", BridgeAdType.Native);
        manager.ShowAd("b", BridgeAdType.Banner);
        _host.Step();

        Assert.Equal(["Native:Ready", "Banner:WillShow", "Banner:Opened", "Banner:Shown"], _seen);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_next_one_still_hears()
    {
        var manager = StartManager();
        // Registered first, so that it stands ahead of the good listener; its exception must be
        // caught for each listener and not end the delivery.
        manager.RegisterAdState("b", BridgeAdType.Banner, _ => throw new InvalidOperationException("boom"));
        _host.Step();
        manager.RegisterAdState("b", BridgeAdType.Banner, m => _seen.Add(m.adState.ToString()));
        // Drops anything heard on registering, leaving the states of the show alone in the list.
        _seen.Clear();
        _host.Step();
        manager.ShowAd("b", BridgeAdType.Banner);
        _host.Step();

        Assert.Equal(["WillShow", "Opened", "Shown"], _seen);
        Assert.Contains(_log.At(Engine.LogLevel.Error), e => e.Contains("boom"));
    }

    [Fact]
    public async Task Reports_from_another_thread_are_delivered_on_the_frame_loop()
    {
        var bridge = new ScriptedBridge();
        var manager = StartManager(bridge);
        int? deliveredOn = null;
        manager.RegisterAdState(P, BridgeAdType.Interstitial, _ => deliveredOn = Environment.CurrentManagedThreadId);
        _host.Step();

        await Task.Run(() => bridge.Report(BridgeAdState.Shown, BridgeAdType.Interstitial));
        // Read after the await, because the test may continue on another thread, and the thread
        // that calls Step is the one that runs the loop.
        var loopThread = Environment.CurrentManagedThreadId;
        _host.Step(2);

        Assert.Equal(loopThread, deliveredOn);
    }

    [Fact]
    public void The_default_remote_config_falls_back_to_the_given_number()
    {
        var manager = StartManager();
        // The default bridge has no value for the key: the logged value is blank and the caller's
        // fallback, 7, is returned.
        Assert.Equal(7, _host.Await(manager.GetIntRemoteConfigAsync("k", 7)));
        Assert.Contains("Get remote config key = k, value = ", _log.At(Engine.LogLevel.Info));
    }
}
