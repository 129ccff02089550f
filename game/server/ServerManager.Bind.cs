using System.Text.RegularExpressions;
using Engine;
using Heron;
using MapleKit;

namespace Tarn.Server;

/// <summary>
/// The WeChat binding: the server signs an authorisation request, the publisher SDK has WeChat authorise it, and
/// the code it returns is bound to the account. A binding always ends: with the bind reply, or with an absent reply
/// when the SDK is inert, the sign request fails, the authorisation is refused or no result comes in time.
/// </summary>
public static partial class ServerManager
{
    /// <summary>How long a binding waits for the SDK's authorisation result, in real seconds.</summary>
    public const double BindTimeoutSeconds = 120;

    public static bool m_BindFinish
    {
        get => ServerSession.Current.BindFinish;
        private set => ServerSession.Current.BindFinish = value;
    }

    public static ServerResponse<BindResponse>? m_BindRes
    {
        get => ServerSession.Current.BindRes;
        private set => ServerSession.Current.BindRes = value;
    }

    /// <summary>Runs the whole binding; the bind reply, or null when none arrived.</summary>
    public static async Task<ServerResponse<BindResponse>?> Bind()
    {
        var session = ServerSession.Current;
        m_BindRes = null;
        m_BindFinish = false;
        session.BindWaiting = true;
        try
        {
            await SignAsync();
            var clock = Runtime.Require.Clock;
            var deadline = clock.RealTime + BindTimeoutSeconds;
            await Runtime.Require.Loop.WaitUntil(() => m_BindFinish || clock.RealTime >= deadline);
            if (!m_BindFinish)
            {
                MDebug.LogWarning("WeChat binding: no authorisation result within {0} s", BindTimeoutSeconds);
                UIToastPopup.Show("请求授权失败");
                m_BindFinish = true;
            }
            return m_BindRes;
        }
        finally
        {
            session.BindWaiting = false;
        }
    }

    /// <summary>Gets the signed request and hands it to the SDK; any failure ends the binding without a reply.</summary>
    public static async Task SignAsync()
    {
        var sdk = HeronSDK.INSTANCE;
        if (sdk == null || sdk.auth.platform == HeronPlatform.None)
        {
            MDebug.LogWarning("WeChat binding: the publisher SDK is not available on this platform");
            UIToastPopup.Show("请求授权失败");
            m_BindFinish = true;
            return;
        }
        try
        {
            var signed = Regex.Unescape(await WXSignAsync());
            MDebug.Log("======微信绑定授权信息：" + ServerLog.Redacted);
            SubscribeAuthResult(sdk);
            sdk.auth.authWechat(signed, "");
            sdk.stats.MarkAsCashOutUser();
        }
        catch (Exception e)
        {
            MDebug.LogError("WeChat binding: " + ServerLog.Describe(e));
            UIToastPopup.Show("请求签名失败,请检查网络");
            m_BindFinish = true;
        }
    }

    /// <summary>Status 200 starts the bind request; any other status ends the binding without a reply.</summary>
    public static void OnAuthResult(AuthMessage message)
    {
        if (!ServerSession.Current.BindWaiting || m_BindFinish)
        {
            MDebug.LogWarning("WeChat binding: an authorisation result came with no binding waiting; ignored");
            return;
        }
        if (message.status == AuthStatus.AUTH_SUCCESS)
        {
            BindAsync(message.auth_code).Forget("ServerManager.BindAsync");
            return;
        }
        MDebug.LogWarning("WeChat binding: authorisation status {0}", message.status);
        UIToastPopup.Show("请求授权失败");
        m_BindFinish = true;
    }

    /// <summary>Binds the code to the account; the player's name and avatar follow a successful bind.</summary>
    public static async Task BindAsync(string authCode)
    {
        try
        {
            var response = await WXBindAysnc(authCode);
            switch (response.code)
            {
                case 0:
                    UIToastPopup.Show("绑定成功");
                    var player = Player;
                    player.Avatar.Value = response.data?.avatar ?? "";
                    player.NickName.Value = response.data?.nick_name ?? "";
                    player.AccountType.Value = 2;
                    break;
                case 20101:
                    UIToastPopup.Show("该账号已被绑定");
                    break;
                default:
                    UIToastPopup.Show("账号绑定失败");
                    break;
            }
            m_BindRes = response;
        }
        catch (Exception e)
        {
            MDebug.LogError("WeChat binding: " + ServerLog.Describe(e));
            UIToastPopup.Show("绑定失败请检查网络");
        }
        finally
        {
            m_BindFinish = true;
        }
    }

    /// <summary>Subscribes once per SDK object; a result raised off the frame loop is handed to it first.</summary>
    private static void SubscribeAuthResult(HeronSDK sdk)
    {
        var session = ServerSession.Current;
        if (session.SubscribedSdk == sdk)
        {
            return;
        }
        session.SubscribedSdk = sdk;
        var loop = Runtime.Require.Loop;
        sdk.auth.authResultCallback += message =>
        {
            if (loop.IsLoopThread)
            {
                OnAuthResult(message);
            }
            else
            {
                loop.Post(() => OnAuthResult(message));
            }
        };
    }
}
