namespace Tarn.GameServer.WeChat;

/// <summary>Turns a WeChat authorisation code from the SDK into the WeChat identity it stands for, on the server side.</summary>
public interface IWeChatAuthExchange
{
    /// <summary>The identity, or null when the code is refused. Must answer well within the client's 3 s time-out.</summary>
    Task<WeChatIdentity?> ExchangeAsync(string authCode, CancellationToken cancel);
}

/// <param name="OpenId">WeChat's id of the user; stored only as a keyed hash.</param>
public sealed record WeChatIdentity(string OpenId, string NickName, string Avatar);

/// <summary>The exchange of a server without WeChat credentials: every code is refused.</summary>
public sealed class RefusingWeChatAuthExchange : IWeChatAuthExchange
{
    public Task<WeChatIdentity?> ExchangeAsync(string authCode, CancellationToken cancel) => Task.FromResult<WeChatIdentity?>(null);
}
