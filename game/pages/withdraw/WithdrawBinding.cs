using Tarn.Server;

namespace Tarn;

/// <summary>The WeChat binding a withdrawal asks for (code 20201): true when the account is bound afterwards.</summary>
internal static class WithdrawBinding
{
    /// <summary>Toast for a withdrawal still refused as unbound after the one binding a tap may start.</summary>
    public const string StillUnboundToast = "请先绑定微信再提现";

    public static async Task<bool> BindAsync()
    {
        var reply = await ServerManager.Bind();
        return reply is { code: 0 } && LocalAccess.Instance?.PlayerData?.IsBindWechat.CurrentValue == true;
    }
}
