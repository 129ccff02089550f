using Engine;
using MapleKit;
using Tarn.Server;

namespace Tarn;

/// <summary>
/// The settings page: the music and sound switches (kept by the audio manager across starts), links to the user
/// agreement and the privacy policy on the game server, and a close button.
/// </summary>
public sealed class UISetting : PageBase
{
    public const string PATH = "Common/UISetting";
    public const string UserAgreementPath = "/static/user-agreement.html";
    public const string PrivacyPolicyPath = "/static/privacy-policy.html";

    [SerializeField] private Button? termButton = null;
    [SerializeField] private Button? privacyButton = null;
    [SerializeField] private Button? closeButton = null;
    [SerializeField] private Toggle? musicToggle = null;
    [SerializeField] private Toggle? soundToggle = null;

    protected override void OnPageAwake()
    {
        if (musicToggle != null)
        {
            musicToggle.SetIsOnWithoutNotify(GameSounds.MusicOn);
            musicToggle.OnValueChanged += on =>
            {
                GameSounds.MusicOn = on;
                GameSounds.Click();
            };
        }
        if (soundToggle != null)
        {
            soundToggle.SetIsOnWithoutNotify(GameSounds.SoundOn);
            soundToggle.OnValueChanged += on =>
            {
                GameSounds.SoundOn = on;
                GameSounds.Click();
            };
        }
        termButton?.AddButtonClick(() => OpenServerPage(UserAgreementPath), this);
        privacyButton?.AddButtonClick(() => OpenServerPage(PrivacyPolicyPath), this);
        closeButton?.AddButtonClick(Close, this);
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
}
