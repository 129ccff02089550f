using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.Tests.Server;

/// <summary>Keys of the stub tests and the sealed replies a game server would send with them.</summary>
public static class StubReplies
{
    public static readonly ServerKeys Keys = new(
        "SignKey0123456789abcdefghijklmno", "AesKey0123456789abcdefghijklmnop", "Secret0123456789abcdefghijklmnop");

    public const int ServerNow = 1_700_000_000;

    public static StubReply Ok<T>(T data) => new(200, new EnvelopeCodec(Keys).SealReply(0, "", data));

    public static StubReply Code(int code, string message) => new(200, new EnvelopeCodec(Keys).SealReply<object>(code, message, null));

    /// <summary>A server that knows the time, issues <paramref name="token"/> and serves a default user record.</summary>
    public static StubReply? Account(StubRequest request, string token = "tok-from-login") => request.Path switch
    {
        var p when p.EndsWith(ServerManager.CurrentTimeApi) => Ok(new ServerTimeResponse { current_time = ServerNow }),
        var p when p.EndsWith(ServerManager.LoginApi) => Ok(new LoginResponse { token = token }),
        var p when p.EndsWith(ServerManager.UserInfoApi) => Ok(new UserInfoResponse { user_info = new UserInfo { uid = 77, nick_name = "阿花", login_day = 3 } }),
        _ => new StubReply(404, ""),
    };
}
