namespace Tarn.Server;

public static partial class ServerManager
{
    public const string SignInApi = "/api/sign_in";

    /// <summary>The whole sign-in reply, so the page can tell a day already signed (its code) from other refusals.</summary>
    public static Task<ServerResponse<SignInResponse>> SignInReply() => PostDataAsync<SignInResponse>(SignInApi, null, false);
}
