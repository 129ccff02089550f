using Engine;
using MapleKit;
using Tarn.Server;

namespace Tarn;

/// <summary>
/// The settings page: music and sound switches with a volume slider each (kept by the audio manager across
/// starts), links to the user agreement and the privacy policy on the game server, the game's version, and — when
/// the game's own server could not start — why, with the way out of setting its files aside for a fresh start.
/// </summary>
public sealed class UISetting : PageBase
{
    public const string PATH = "Common/UISetting";
    public const string UserAgreementPath = "/static/user-agreement.html";
    public const string PrivacyPolicyPath = "/static/privacy-policy.html";
    public const string VersionFormat = "版本 {0}";
    public const string ServerDownFormat = "本地服务器无法启动：{0}";
    public const string StartFreshDoneToast = "已重置本地服务器，重新启动游戏后开始新账号";
    public const string StartFreshFailedToast = "重置失败，请查看日志";

    [SerializeField] private Button? termButton = null;
    [SerializeField] private Button? privacyButton = null;
    [SerializeField] private Button? closeButton = null;
    [SerializeField] private Toggle? musicToggle = null;
    [SerializeField] private Toggle? soundToggle = null;
    [SerializeField] private Slider? musicSlider = null;
    [SerializeField] private Slider? soundSlider = null;
    [SerializeField] private Label? versionLabel = null;
    [SerializeField] private Label? serverStateLabel = null;
    [SerializeField] private Button? startFreshButton = null;

    private readonly VolumeControl _music = new(() => GameSounds.MusicVolume, v => GameSounds.MusicVolume = v);
    private readonly VolumeControl _sound = new(() => GameSounds.SoundVolume, v => GameSounds.SoundVolume = v);

    protected override void OnPageAwake()
    {
        _music.Bind(musicToggle, musicSlider);
        _sound.Bind(soundToggle, soundSlider);
        termButton?.AddButtonClick(() => OpenServerPage(UserAgreementPath), this);
        privacyButton?.AddButtonClick(() => OpenServerPage(PrivacyPolicyPath), this);
        closeButton?.AddButtonClick(Close, this);
        startFreshButton?.AddButtonClick(StartFresh, this);
    }

    protected override void OnPageCreate(Arguments args)
    {
        _music.Show();
        _sound.Show();
        if (versionLabel != null) versionLabel.Text = string.Format(VersionFormat, Runtime.Require.Service<DeviceInfo>().AppVersion);
        ShowServerState();
    }

    /// <summary>
    /// Opens one of the server's fixed pages in the system browser; when no browser can (no opener on the machine, no
    /// server configured) the game shows its own copy of the text instead. False when the browser did not open it.
    /// </summary>
    public static bool OpenServerPage(string path)
    {
        bool opened;
        try
        {
            opened = Runtime.Require.Service<UrlOpener>().Open(GameConsts.SERVER_URL + path);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or InvalidDataException or IOException)
        {
            MDebug.LogError("UISetting: the game server is not configured ({0})", e.Message);
            opened = false;
        }
        if (!opened) UITextPage.ShowLegal(path).Forget("UISetting legal text");
        return opened;
    }

    private static GameServerLink? Link => Runtime.Require.TryGetService<GameServerLink>(out var link) ? link : null;

    private void ShowServerState()
    {
        var link = Link;
        var offline = link is { IsOffline: true, OfflineReason: not null };
        if (serverStateLabel != null)
        {
            serverStateLabel.Node.SetActive(offline);
            if (offline) serverStateLabel.Text = string.Format(ServerDownFormat, link!.OfflineReason);
        }
        startFreshButton?.Node.SetActive(link is { CanStartFresh: true });
    }

    private void StartFresh()
    {
        if (Link is not { CanStartFresh: true } link) return;
        var done = link.StartFresh!();
        MDebug.Log("UISetting: the embedded server's files set aside: {0}", done);
        UIToastPopup.Show(done ? StartFreshDoneToast : StartFreshFailedToast);
        if (!done) return;
        link.StartFresh = null;
        ShowServerState();
    }

    /// <summary>
    /// One volume: its switch and its slider always agree (the switch is on while the volume is above 0); turning
    /// the switch back on restores the level from before it went off or the slide that took it to 0 began.
    /// </summary>
    private sealed class VolumeControl(Func<float> read, Action<float> write)
    {
        private Toggle? _toggle;
        private Slider? _slider;
        private float _restore = 1f;

        public void Bind(Toggle? toggle, Slider? slider)
        {
            _toggle = toggle;
            _slider = slider;
            if (toggle != null) toggle.OnValueChanged += Switched;
            if (slider != null) slider.OnValueChanged += Slid;
            if (slider?.Node.GetComponent<SliderDrag>() is { } drag) drag.Pressed += Remember;
        }

        private void Remember()
        {
            if (read() is var level && level > 0f) _restore = level;
        }

        private void Switched(bool on)
        {
            if (!on) Remember();
            write(on ? _restore : 0f);
            _slider?.SetValueWithoutNotify(read());
            GameSounds.Click();
        }

        private void Slid(float level)
        {
            write(level);
            _toggle?.SetIsOnWithoutNotify(read() > 0f);
        }

        public void Show()
        {
            var level = read();
            _toggle?.SetIsOnWithoutNotify(level > 0f);
            _slider?.SetValueWithoutNotify(level);
        }
    }
}
