using System.Text.Json.Nodes;
using Engine;

namespace Heron;

/// <summary>
/// The auth module: WeChat and Alipay authorisation and WeChat sharing. Results come back through
/// <see cref="authResultCallback"/>; <see cref="AuthWechatAsync"/> awaits one and always ends.
/// </summary>
public sealed class AuthController : HeronModule
{
    public const string AUTH_RESULT = "authResult";
    public const string AUTH_ERROR = "authError";
    public const string AUTH_WECHAT_RESULT = "authWeChatResult";

    /// <summary>How long <see cref="AuthWechatAsync"/> waits for the SDK's answer by default (real time).</summary>
    public static readonly TimeSpan DefaultAuthTimeout = TimeSpan.FromSeconds(120);

    public AuthController(HeronSDK heronSDK)
        : base(heronSDK, HeronSDK.ModuleName.MODULE_AUTH, "auth")
    {
    }

    /// <summary>Receives every authorisation result; never unset, handlers are added to it.</summary>
    public Action<AuthMessage> authResultCallback = _ => { };

    public void auth(AuthType type, string auth_str, string auth_tag) => Call("auth", (int)type, auth_str, auth_tag);

    public void authAli(string auth_str, string auth_tag) => auth(AuthType.AUTH_ALI, auth_str, auth_tag);

    public void authWechat(string auth_str, string auth_tag) => auth(AuthType.AUTH_WECHAT, auth_str, auth_tag);

    public void ShareTextToWxSession(string text)
    {
        if (!string.IsNullOrEmpty(text)) Call("shareTextToWxSession", text);
    }

    public void ShareImageToWxSession(string path)
    {
        if (!string.IsNullOrEmpty(path)) Call("shareImageToWxSession", path);
    }

    /// <summary>
    /// Has WeChat authorise the server-signed request and answers the authorisation code, or null: at once when
    /// no SDK is present or the signed request is missing, when the SDK answers a status other than 200, and when
    /// no answer comes within <paramref name="timeout"/> of real time. Resumes on the frame loop; never throws.
    /// </summary>
    public async Task<string?> AuthWechatAsync(string? auth_str, string auth_tag = "", TimeSpan? timeout = null)
    {
        if (!IsAvailable)
        {
            Log.Warning("WeChat authorisation: no publisher SDK on this platform");
            return null;
        }
        if (string.IsNullOrEmpty(auth_str))
        {
            Log.Warning("WeChat authorisation: no signed request to authorise");
            return null;
        }
        var loop = heronSDK.Loop;
        if (loop == null)
        {
            Log.Error("WeChat authorisation: the SDK object has no frame loop to wait on");
            return null;
        }
        var answer = new TaskCompletionSource<AuthMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        Action<AuthMessage> onResult = message => answer.TrySetResult(message);
        authResultCallback += onResult;
        using var stopWaiting = new CancellationTokenSource();
        try
        {
            var sent = Guard("auth", false, () =>
            {
                Send("auth", (int)AuthType.AUTH_WECHAT, auth_str, auth_tag);
                return true;
            });
            if (!sent) return null;
            var waited = timeout ?? DefaultAuthTimeout;
            var expiry = loop.Delay(waited.TotalSeconds, realTime: true, ct: stopWaiting.Token);
            var first = await Task.WhenAny(answer.Task, expiry);
            if (first != answer.Task)
            {
                Log.Warning($"WeChat authorisation: no answer within {waited.TotalSeconds:0} s");
                return null;
            }
            var message = answer.Task.Result;
            if (message.status == AuthStatus.AUTH_SUCCESS && message.auth_code.Length > 0) return message.auth_code;
            Log.Warning($"WeChat authorisation refused: status {message.status}");
            return null;
        }
        finally
        {
            authResultCallback = (Action<AuthMessage>?)Delegate.Remove(authResultCallback, onResult) ?? (_ => { });
            stopWaiting.Cancel();
        }
    }

    protected override void OnCallback(string method, JsonObject obj)
    {
        switch (method)
        {
            case AUTH_RESULT:
                Deliver(new AuthMessage { status = AuthStatus.AUTH_SUCCESS, auth_code = ArgText(obj, 0), result = ArgText(obj, 1), auth_tag = ArgText(obj, 2) });
                break;
            case AUTH_ERROR:
                Deliver(new AuthMessage { status = ArgInt(obj, 0), error_message = ArgText(obj, 1), auth_tag = ArgText(obj, 2) });
                break;
            case AUTH_WECHAT_RESULT:
                var code = ArgText(obj, 1);
                Deliver(code.Length == 0
                    ? new AuthMessage { status = AuthStatus.WECHAT_ERR, error_message = ArgText(obj, 2), auth_tag = ArgText(obj, 3) }
                    : new AuthMessage { status = AuthStatus.AUTH_SUCCESS, auth_code = code, result = "OK", auth_tag = ArgText(obj, 3) });
                break;
        }
    }

    private void Deliver(AuthMessage message) => Raise(authResultCallback, message, "auth result");
}
