/*
 * Connects the four buttons of the consent popup: agreeing closes it and sets IsPrivacyAgree on
 * the player data, disagreeing only shows a toast and leaves it open, and the two document buttons
 * open server pages through UISetting.
 */
using Engine;
using MapleKit;

namespace Tarn.Common;

/// <summary>The privacy consent asked for before the first login: agree, disagree, and the two documents.</summary>
public sealed class UIPrivacyPopup : PageBase
{
    public const string PATH = "Loading/UIPrivacyPopup";
    public const string DisagreeToast = "您需要同意授权，才能继续使用本APP";

    [SerializeField] private Button? agreeButton = null;
    [SerializeField] private Button? disagreeButton = null;
    [SerializeField] private Button? termButton = null;
    [SerializeField] private Button? privacyButton = null;

    protected override void OnPageAwake()
    {
        agreeButton?.AddButtonClick(OnAgree, this);
        disagreeButton?.AddButtonClick(() => UIToastPopup.Show(DisagreeToast), this);
        termButton?.AddButtonClick(() => UISetting.OpenServerPage(UISetting.UserAgreementPath), this);
        privacyButton?.AddButtonClick(() => UISetting.OpenServerPage(UISetting.PrivacyPolicyPath), this);
    }

    private void OnAgree()
    {
        Close();
        var player = LocalAccess.Instance?.PlayerData;
        // The popup is already closed here; without player data the consent is only logged as not
        // recorded, and IsPrivacyAgree keeps its value.
        if (player == null)
        {
            MDebug.LogError("UIPrivacyPopup: the player data is not loaded; consent not recorded");
            return;
        }
        player.IsPrivacyAgree.Value = true;
    }
}
