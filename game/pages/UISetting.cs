using Engine;
using MapleKit;
using Tarn.Server;

namespace Tarn;

/// <summary>The settings page: links to the user agreement and the privacy policy on the game server, and a close button.</summary>
public sealed class UISetting : PageBase
{
    public const string PATH = "Common/UISetting";
    public const string UserAgreementPath = "/static/user-agreement.html";
    public const string PrivacyPolicyPath = "/static/privacy-policy.html";

    [SerializeField] private Button? termButton = null;
    [SerializeField] private Button? privacyButton = null;
    [SerializeField] private Button? closeButton = null;

    protected override void OnPageAwake()
    {
        termButton?.AddButtonClick(() => OpenServerPage(UserAgreementPath), this);
        privacyButton?.AddButtonClick(() => OpenServerPage(PrivacyPolicyPath), this);
        closeButton?.AddButtonClick(Close, this);
    }

    /// <summary>Opens one of the server's fixed pages in the system browser.</summary>
    public static bool OpenServerPage(string path)
    {
        try
        {
            return Runtime.Require.Service<UrlOpener>().Open(GameConsts.SERVER_URL + path);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or InvalidDataException or IOException)
        {
            MDebug.LogError("UISetting: the game server is not configured ({0})", e.Message);
            return false;
        }
    }
}
