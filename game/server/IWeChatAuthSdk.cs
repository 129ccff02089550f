namespace Tarn.Server;

/// <summary>What the WeChat binding needs from the publisher SDK: the authorisation call, its result and the cash-out mark.</summary>
public interface IWeChatAuthSdk
{
    /// <summary>True when no SDK answers behind the channel, so no authorisation result will ever come.</summary>
    bool IsInert { get; }

    /// <summary>Raised with each authorisation result; may be raised on any thread.</summary>
    event Action<WeChatAuthResult>? AuthResult;

    /// <summary>Asks WeChat to authorise the server-signed request.</summary>
    void AuthWechat(string signedRequest, string tag);

    void MarkAsCashOutUser();
}

/// <summary>An authorisation result: <see cref="status"/> 200 carries the code to bind.</summary>
public sealed record WeChatAuthResult(int status, string auth_code);

/// <summary>The SDK of a platform without the publisher's SDK: nothing answers.</summary>
public sealed class InertWeChatAuthSdk : IWeChatAuthSdk
{
    public bool IsInert => true;

    public event Action<WeChatAuthResult>? AuthResult
    {
        add { }
        remove { }
    }

    public void AuthWechat(string signedRequest, string tag)
    {
    }

    public void MarkAsCashOutUser()
    {
    }
}
