using System.Globalization;
using Engine;
using GameRedPack;
using MapleKit;
using R3;
using Tarn.Ads;
using Tarn.Server;

namespace Tarn.Common;

/// <summary>
/// The first screen: asks for privacy consent until it is given, then logs in, fetches the remote configuration,
/// applies the daily reset on a new play day, fills the bar and switches to the game scene.
/// </summary>
public sealed class UILoading : PageBase
{
    public const string GameScenePath = "Game/Game";
    public const string OfflineToast = "无法连接服务器，当前为离线模式";
    public const string StartFreshToast = "本地服务器无法启动，可在设置中重置";

    /// <summary>The first pause after a failed start-up attempt; each further failure doubles it, up to <see cref="MaxRetryDelay"/>.</summary>
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(30);

    private const int ConsentDelayFrames = 5;
    private const int StartDelayFrames = 5;
    private const float FullProgress = 0.99f;

    [SerializeField] private Image? progressImage = null;
    [SerializeField] private Label? numTex = null;

    private float m_Progress;
    private bool _resetProgress;
    private int _progressRun;
    private bool _loginStarted;

    /// <summary>The bar's fill, 0 to 1; the label shows it as a whole percentage.</summary>
    public float Progress
    {
        get => m_Progress;
        set
        {
            m_Progress = Math.Clamp(value, 0f, 1f);
            if (progressImage != null) progressImage.FillAmount = m_Progress;
            if (numTex != null) numTex.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(m_Progress * 100));
        }
    }

    /// <summary>True once the start-up sequence has begun (consent was given).</summary>
    public bool IsLoginStarted => _loginStarted;

    protected override void OnPageAwake() => AdsManager.Instance.LoadAds();

    protected override void OnPageCreate(Arguments args)
    {
        MDebug.Log("开始Loading");
        Progress = 0;
        var player = LocalAccess.Instance?.PlayerData;
        if (player == null)
        {
            MDebug.LogError("UILoading: the player data is not loaded; the game cannot start");
            return;
        }
        // Damaged saves were kept aside at load; the player hears of it once, here.
        if (LocalAccess.Instance?.TakeStorageNotice() is { } notice) UIToastPopup.Show(notice);
        player.IsPrivacyAgree.DelaySubscriptionFrame(ConsentDelayFrames).Subscribe(this, static (agree, page) => page.OnAgree(agree)).AddTo(this);
    }

    private void OnAgree(bool isAgree)
    {
        MDebug.Log("OnAgree{0}", isAgree ? "True" : "False");
        if (isAgree) StartLogin();
        else Maple.OpenChildPageAsyncForget(UIPrivacyPopup.PATH, Node);
    }

    /// <summary>Starts the start-up sequence without waiting for it; a second call does nothing.</summary>
    public void StartLogin()
    {
        if (_loginStarted) return;
        _loginStarted = true;
        RunStartup(Node.DestroyCancellationToken).Forget("UILoading.StartLogin");
    }

    private async Task RunStartup(CancellationToken ct)
    {
        var loop = Runtime.Require.Loop;
        await loop.Frames(StartDelayFrames, ct: ct);
        var sceneLoad = Maple.LoadSceneAsync(GameScenePath, LoadSceneMode.Single, activateOnLoad: false, priority: 100);
        // The battle's atlas and templates load while the bar fills, so the battle begins as soon as the scene shows.
        EntityFactory.Instance.InitData().Forget("UILoading battle preload");
        await Login(ct);
        await loop.WaitUntil(() => Progress >= FullProgress, ct: ct);
        Progress = 1;
        // One frame shows the full bar before the game scene replaces the page.
        await loop.NextFrame(ct: ct);
        var operation = await sceneLoad;
        if (operation == null)
        {
            MDebug.LogError("UILoading: the scene {0} could not be loaded", GameScenePath);
            return;
        }
        operation.Activate();
        PageEvents.Log("cus_loading_success");
    }

    /// <summary>
    /// Logs in, retrying after a failed attempt with a pause that doubles from 1 s up to 30 s; the bar starts again
    /// with each attempt. When the host could not start a server the game goes on offline, and says so.
    /// </summary>
    private async Task Login(CancellationToken ct)
    {
        var link = Runtime.Require.Service<GameServerLink>();
        if (!await link.WhenReady.WaitAsync(ct))
        {
            MDebug.LogError("Game server unavailable, playing offline: {0}", link.OfflineReason ?? "unknown reason");
            UIToastPopup.Show(link.CanStartFresh ? StartFreshToast : OfflineToast);
            StartProgressAnimation();
            return;
        }
        var delay = FirstRetryDelay;
        while (true)
        {
            StartProgressAnimation();
            try
            {
                await LoginAttempt();
                ServerManager.StartTicketReports();
                return;
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                _resetProgress = true;
                MDebug.Log("登录失败，{0:0}秒后重试: {1}", delay.TotalSeconds, e.Message);
            }
            await Runtime.Require.Loop.Delay(delay, realTime: true, ct: ct);
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, MaxRetryDelay.Ticks));
        }
    }

    private static async Task LoginAttempt()
    {
        var access = LocalAccess.Instance ?? throw new InvalidOperationException("the player data is not loaded");
        var player = access.PlayerData;
        await ServerManager.Initialize();
        var playDaysBefore = player.PlayDays.Value;
        try
        {
            await ServerManager.LoginAsync();
        }
        catch (Exception e)
        {
            Console.WriteLine("UILoading: login failed: " + e.Message);
        }
        MDebug.Log("登录OK");
        var config = await ServerManager.Config() ?? throw new InvalidDataException("the game server sent no configuration");
        player.RemoteConfig = config.base_config ?? throw new InvalidDataException("the game server's configuration has no base_config");
        var playDays = player.PlayDays.Value;
        player.DaysFromLastLogin.Value = playDays - playDaysBefore;
        if (playDaysBefore < playDays)
        {
            access.ResetDaily();
            RedPackManager.Instance.RedDateInit();
        }
        MDebug.Log("登陆成功");
    }

    /// <summary>Fills the bar by the frame's game time until it is full or the current attempt fails; a new start replaces a running one.</summary>
    private void StartProgressAnimation()
    {
        var run = ++_progressRun;
        _resetProgress = false;
        Progress = 0;
        AnimateProgress(run, Node.DestroyCancellationToken).Forget("UILoading progress");
    }

    private async Task AnimateProgress(int run, CancellationToken ct)
    {
        var loop = Runtime.Require.Loop;
        while (Progress < FullProgress && run == _progressRun)
        {
            await loop.NextFrame(ct: ct);
            if (run != _progressRun) return;
            if (_resetProgress) break;
            Progress += (float)Runtime.Require.Clock.DeltaTime;
        }
        if (run == _progressRun) _resetProgress = false;
    }
}
