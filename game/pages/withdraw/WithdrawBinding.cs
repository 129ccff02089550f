using Tarn.Protocol;
using Tarn.Server;

namespace Tarn;

/// <summary>The WeChat binding a withdrawal asks for (code 20201): true when the account is bound afterwards.</summary>
internal static class WithdrawBinding
{
    /// <summary>Toast for a withdrawal still refused as unbound after the one binding a tap may start.</summary>
    public const string StillUnboundToast = "请先绑定微信再提现";

    /// <summary>
    /// Sends a withdrawal; a "not bound" answer starts one binding and the withdrawal is sent once more. Null when
    /// <paramref name="send"/> gave up (null, after its own toast) or the binding did not finish.
    /// </summary>
    public static async Task<ServerResponse<T>?> SendAsync<T>(Func<Task<ServerResponse<T>>?> send)
    {
        for (var boundOnce = false; ; boundOnce = true)
        {
            if (send() is not { } request) return null;
            var reply = await request;
            if (reply.code != ServerCodes.WithdrawNotBound || boundOnce) return reply;
            if (!await BindAsync()) return null;
        }
    }

    public static async Task<bool> BindAsync()
    {
        var reply = await ServerManager.Bind();
        return reply is { code: 0 } && LocalAccess.Instance?.PlayerData?.IsBindWechat.CurrentValue == true;
    }
}
