/*
 * Answers the auth calls: the share calls are only logged, while an authorisation gets its outcome
 * through a delayed callback. Auth hands the request to Authorise, which schedules at most one
 * callback, and the empty string it returns says only that the call was handled. Each callback
 * carries the caller's tag as its last argument, so an answer can be matched to its request.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine;

namespace Heron;

public sealed partial class DesktopHeronChannel
{
    /// <summary>The prefix of the development authorisation codes the stand-in issues.</summary>
    public const string DevelopmentCodePrefix = "devauth-";

    private string? Auth(string method, JsonObject call)
    {
        switch (method)
        {
            case "auth":
                Authorise(call);
                return "";
            case "shareTextToWxSession":
            case "shareImageToWxSession":
                Log.Info(LogPrefix + "auth: " + method + " has no WeChat to share to on the desktop");
                return "";
            default:
                return null;
        }
    }

    /// <summary>WeChat authorisation answers a fresh development code; Alipay is not offered on the desktop.</summary>
    private void Authorise(JsonObject call)
    {
        // A missing or non-integer type becomes -1 instead of throwing.
        var type = ParamNode(call, 0) is JsonValue v && v.TryGetValue<int>(out var t) ? t : -1;
        var signedRequest = Param(call, 1);
        var tag = Param(call, 2);
        Log.Info(LogPrefix + $"auth: authorisation of type {type} asked for, signed request {LogRedaction.Redacted}");
        if (!_options.AnswerAuth) return;
        var delay = _options.AuthDelay;
        if (type != (int)AuthType.AUTH_WECHAT)
        {
            CallBack(delay, HeronSDK.ModuleName.MODULE_AUTH, AuthController.AUTH_ERROR, AuthStatus.NOT_IMP, "only WeChat authorisation is offered on the desktop", tag);
            return;
        }
        if (signedRequest.Length == 0)
        {
            // Uses the same result method as a success; the listener tells them apart by the empty
            // code and the message after it.
            CallBack(delay, HeronSDK.ModuleName.MODULE_AUTH, AuthController.AUTH_WECHAT_RESULT, 0, "", "the signed request is empty", tag);
            return;
        }
        // The length counts hex digits, not bytes: 32 digits hold 16 random bytes, and the prefix
        // brings the code to 40 characters.
        var code = DevelopmentCodePrefix + RandomNumberGenerator.GetHexString(32, lowercase: true);
        CallBack(delay, HeronSDK.ModuleName.MODULE_AUTH, AuthController.AUTH_WECHAT_RESULT, 0, code, "", tag);
    }
}
