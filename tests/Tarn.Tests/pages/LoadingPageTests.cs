/*
 * Takes the loading page from its opening to the switch into the game scene, with a stub server
 * whose replies come from Answer. The tests set stored player data, PlayDaysOnServer or
 * _configFailures before Open, since the sequence starts by itself once consent is there.
 * PumpUntilSwitched then runs frames until the scene has changed and the success event is logged.
 * What remains to check is the player data, the log, the toasts and the requests that the stub
 * recorded.
 */
using System.Diagnostics;
using Engine;
using MapleKit;
using Tarn.Common;
using Tarn.Protocol;
using Tarn.Server;
using Tarn.Tests.Server;

namespace Tarn.Tests.Pages;

/// <summary>The start-up: consent, the login sequence against a scripted server, the daily reset and the retries.</summary>
public sealed class LoadingPageTests : IDisposable
{
    private const string LoadingPath = "Loading/UILoading";

    private readonly StubServer _stub;
    private readonly ClientHost _client;
    /// <summary>
    /// Number of config requests still to be answered with a failure; Answer counts it down, so the
    /// attempts after that succeed.
    /// </summary>
    private int _configFailures;
    /// <summary>
    /// Real time, in seconds since the test began, of each config request, failed ones included.
    /// The list is its own lock, because the stub's replies and the test body can run on different
    /// threads.
    /// </summary>
    private readonly List<double> _configTimes = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>
    /// The stub comes first because the client needs its address.
    /// </summary>
    public LoadingPageTests()
    {
        _stub = new StubServer(Answer);
        _client = new ClientHost(_stub.Url, StubReplies.Keys);
        ManagerRegistry.Create("MapleKit.SdkBridgeManager")!.Initialize();
    }

    /// <summary>
    /// The client goes before the server, so it is not left running against a stub that has already
    /// stopped.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _stub.Dispose();
    }

    /// <summary>
    /// Play-day count the server reports at login; the page compares it with the stored one to
    /// notice a new day.
    /// </summary>
    private int PlayDaysOnServer { get; set; } = 3;

    /// <summary>
    /// Scripts the two replies the tests depend on, the user info and the config, and leaves other
    /// paths to the shared account replies.
    /// </summary>
    private StubReply? Answer(StubRequest request)
    {
        if (request.Path.EndsWith(ServerManager.UserInfoApi, StringComparison.Ordinal))
            return StubReplies.Ok(new UserInfoResponse { user_info = new UserInfo { uid = 77, login_day = PlayDaysOnServer } });
        if (request.Path.EndsWith("/api/config", StringComparison.Ordinal))
        {
            lock (_configTimes) _configTimes.Add(_clock.Elapsed.TotalSeconds);
            if (_configFailures > 0)
            {
                // An empty 503 makes this login attempt fail, which is what sets off the retry.
                _configFailures--;
                return new StubReply(503, "");
            }
            return StubReplies.Ok(new ConfigResponse { base_config = new BaseConfig { free_level_up_daily_count = 4 } });
        }
        return StubReplies.Account(request);
    }

    private Tarn.Data.PlayerData Player => _client.Player;

    private UILoading Open()
    {
        var page = _client.Run(() => Maple.OpenPageAsync<UILoading>(LoadingPath))!;
        Assert.NotNull(page);
        return page;
    }

    /// <summary>The game scene is active and the start-up has reported its success.</summary>
    private bool Switched =>
        _client.Game.Host.Runtime.Scenes.ActiveScene.Name == UILoading.GameScenePath && _client.Logged("log event: cus_loading_success").Count > 0;

    /// <summary>
    /// A bare timeout would say nothing about where the start-up stopped, so it is turned into a
    /// failure that carries the client's whole log.
    /// </summary>
    private void PumpUntilSwitched(double timeout = 60)
    {
        try
        {
            _client.Pump(() => Switched, timeout);
        }
        catch (TimeoutException)
        {
            Assert.Fail("the game scene did not take over:\n" + _client.AllLog());
        }
    }

    [Fact]
    public void With_consent_given_before_no_popup_opens_and_the_sequence_starts_five_frames_late_and_waits_five_more()
    {
        Player.IsPrivacyAgree.Value = true;
        var page = Open();
        var host = _client.Game.Host;

        var frames = 0;
        // The cap of 20 frames ends the loop if consent is never reported; the range check below
        // then fails.
        while (_client.Logged("OnAgree").Count == 0 && frames < 20)
        {
            host.Step();
            frames++;
        }
        Assert.Equal(["OnAgreeTrue"], _client.Logged("OnAgree"));
        // Counting begins after Open, which may already have run a frame, so 4 as well as 5 fits a
        // delay of five frames.
        Assert.InRange(frames, 4, 5);
        Assert.Null(PopupOf(page));
        // Four frames stay inside the second wait of five. The sleep gives a request sent too
        // early real time to reach the stub, so the empty list means something.
        host.Step(4);
        Thread.Sleep(200);
        Assert.Empty(_stub.Requests);

        PumpUntilSwitched();
        // The scene change comes before the hand-over is finished; these frames let the loading
        // page close and the main page appear.
        _client.Game.Host.Step(3);
        Assert.True(page.IsClosed);
        Assert.NotNull(Maple.FindPage(UIMain.PATH));
    }

    [Fact]
    public void Declined_consent_keeps_the_popup_and_starts_nothing_until_agree()
    {
        // Consent is not set here, so the page must show its popup instead of starting.
        var page = Open();
        try
        {
            _client.Pump(() => PopupOf(page) is { IsClosed: false }, 10);
        }
        catch (TimeoutException)
        {
            Assert.Fail("no consent popup:\n" + _client.AllLog());
        }
        var popup = PopupOf(page)!;
        Assert.Same(page.Node, popup.Node.Parent);

        Tap(popup.Node.Find("Content/disagreeButton")!);
        // Thirty frames exceed both five-frame waits together, so a start that ignored the refusal
        // would have sent a request by now.
        _client.Game.Host.Step(30);
        Thread.Sleep(200);

        Assert.Contains(UIPrivacyPopup.DisagreeToast, _client.Toasts());
        Assert.False(popup.IsClosed);
        Assert.False(page.IsLoginStarted);
        Assert.Empty(_stub.Requests);

        Tap(popup.Node.Find("Content/agreeButton")!);

        // Tap has already run one frame, and the popup must be closed and the consent stored
        // within it.
        Assert.True(popup.IsClosed);
        Assert.True(Player.IsPrivacyAgree.Value);
        PumpUntilSwitched();
        Assert.NotEmpty(_stub.Requests);
    }

    [Fact]
    public void With_an_instant_server_the_scene_still_waits_for_the_bar_to_fill()
    {
        Player.IsPrivacyAgree.Value = true;
        var page = Open();
        var clock = _client.Game.Host.Clock;
        var label = page.Node.Find("progress/numTex")!.GetComponent<Label>()!;
        double? loggedInAt = null, startedAt = null;
        var lastProgress = 0f;
        var lastLabel = "";

        // The condition doubles as a probe: on each check it samples the page before it answers
        // whether the switch has happened.
        _client.Pump(() =>
        {
            // The bar grows by each frame's game time, so the moment it began is the clock less its fill; frames are
            // long and uneven on a busy machine.
            if (startedAt == null && !page.IsDestroyed && page.Progress > 0) startedAt = clock.Time - page.Progress;
            if (loggedInAt == null && _client.Logged("登陆成功").Count > 0) loggedInAt = clock.Time;
            // Page values are copied while the page is open, because it may be closed or destroyed
            // by the time the pump ends.
            if (!page.IsDestroyed && !page.IsClosed)
            {
                lastProgress = page.Progress;
                lastLabel = label.Text;
            }
            return Switched;
        }, 60);

        Assert.NotNull(loggedInAt);
        Assert.Equal(1f, lastProgress);
        Assert.Equal("100%", lastLabel);
        // The bar fills over one second of game time; 0.95 leaves a small margin for the estimated
        // start.
        Assert.True(clock.Time - startedAt >= 0.95, $"switched {clock.Time - startedAt:0.000} s after the bar started");
        Assert.Equal(4, Player.RemoteConfig!.free_level_up_daily_count);
    }

    /// <summary>
    /// The server reports 3 play days. A stored 2 is one day behind and resets the day; a stored 3
    /// is the same day and must leave the values alone.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void A_grown_play_day_count_resets_the_day_once(int storedPlayDays, bool reset)
    {
        Player.IsPrivacyAgree.Value = true;
        Player.PlayDays.Value = storedPlayDays;
        // A value below the full 20 makes the refill visible; without a reset it has to stay 3.
        _client.Game.Access.EnergyData.EnergyCount.Value = 3;
        // Yesterday's free-video count of the red packets: the new day starts it again.
        var videos = _client.Run(() => Task.FromResult(GameRedPack.RedPackManager.Instance.RedDate));
        videos.isFirst.Value = false;
        videos.VideoCount.Value = 2;
        Open();

        PumpUntilSwitched();

        Assert.Equal(3 - storedPlayDays, Player.DaysFromLastLogin.Value);
        Assert.Equal(reset, videos.isFirst.Value);
        Assert.Equal(reset ? 0 : 2, videos.VideoCount.Value);
        Assert.Equal(reset ? 20 : 3, _client.Game.Access.EnergyData.EnergyCount.Value);
    }

    [Fact]
    public void Failed_attempts_are_retried_after_one_then_two_seconds_and_the_start_up_completes()
    {
        // Two failures followed by a success make three config requests, with two gaps to measure.
        _configFailures = 2;
        Player.IsPrivacyAgree.Value = true;
        Open();

        PumpUntilSwitched(90);

        double[] times;
        lock (_configTimes) times = _configTimes.ToArray();
        Assert.Equal(3, times.Length);
        // The lower bounds are the retry delays themselves. The upper ones are wide because the
        // times are real and include the login steps before the config request.
        Assert.InRange(times[1] - times[0], 1.0, 3.0);
        Assert.InRange(times[2] - times[1], 2.0, 5.0);
        Assert.Equal(2, _client.Logged("登录失败").Count);
    }

    /// <summary>When the host offers a fresh start of its own server, the toast points the player to it.</summary>
    [Theory]
    [InlineData(false, UILoading.OfflineToast)]
    [InlineData(true, UILoading.StartFreshToast)]
    public void When_no_server_could_be_started_the_player_is_told_and_the_game_goes_on_offline(bool freshStartOffered, string toast)
    {
        // The link is registered before the page opens, so the start-up finds a server start that
        // has already failed. Whether StartFresh is set decides which toast appears.
        var link = new GameServerLink();
        if (freshStartOffered) link.StartFresh = () => true;
        link.Track(Task.FromException(new IOException("database disk image is malformed")));
        _client.Game.Host.Runtime.SetService(link);
        Player.IsPrivacyAgree.Value = true;
        Open();

        PumpUntilSwitched();

        Assert.Single(_client.Game.Errors, e => e.Contains("Game server unavailable, playing offline: database disk image is malformed", StringComparison.Ordinal));
        Assert.Contains(toast, _client.Toasts());
        // The stub is running and could answer, so an empty list shows that offline play does not
        // try the network.
        Assert.Empty(_stub.Requests);
        Assert.True(link.IsOffline);
        // The main page keeps a small offline mark up.
        _client.Pump(() => Maple.FindPage(UIMain.PATH)?.Node.Find("Top/offline_tr") is { ActiveSelf: true }, 10);
    }

    /// <summary>The consent popup, a child page of the loading page.</summary>
    private static UIPrivacyPopup? PopupOf(UILoading page) => page.Node.GetComponentsInChildren<UIPrivacyPopup>().FirstOrDefault();

    /// <summary>
    /// Presses and releases at the same point, then runs one frame of 0.3 s in which the click
    /// takes effect.
    /// </summary>
    private void Tap(Node node)
    {
        var at = new System.Numerics.Vector2(node.WorldPosition.X, node.WorldPosition.Y);
        var input = _client.Game.Host.Runtime.Service<PointerInput>();
        input.Down(at);
        input.Up(at);
        _client.Game.Host.Step(1, 0.3);
    }
}
