using Tarn.Server;

namespace Tarn.Tests.Server;

/// <summary>
/// A publisher SDK that answers each authorisation from its own thread, as the real one does: with
/// <see cref="Reply"/> (status and code), or not at all when it is null.
/// </summary>
public sealed class FakeWeChatSdk : IWeChatAuthSdk
{
    public Func<WeChatAuthResult?> Reply { get; set; } = () => null;

    public List<string> Requests { get; } = new();

    public int CashOutMarks { get; private set; }

    public bool IsInert => false;

    public event Action<WeChatAuthResult>? AuthResult;

    public void AuthWechat(string signedRequest, string tag)
    {
        lock (Requests) Requests.Add(signedRequest);
        var reply = Reply();
        if (reply != null)
        {
            new Thread(() => AuthResult?.Invoke(reply)).Start();
        }
    }

    public void MarkAsCashOutUser() => CashOutMarks++;
}
