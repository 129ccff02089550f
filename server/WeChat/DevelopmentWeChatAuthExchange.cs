using System.Security.Cryptography;
using System.Text;

namespace Tarn.GameServer.WeChat;

/// <summary>
/// The exchange of development mode. It accepts the codes of the desktop stand-in of the publisher SDK, which are
/// <see cref="CodePrefix"/> followed by 16 to 64 ASCII letters and digits (the stand-in uses 32 random ones). Each
/// distinct code is its own WeChat user; anything else is refused.
/// </summary>
public sealed class DevelopmentWeChatAuthExchange : IWeChatAuthExchange
{
    public const string CodePrefix = "devauth-";

    public static bool IsDevelopmentCode(string code)
    {
        if (!code.StartsWith(CodePrefix, StringComparison.Ordinal))
        {
            return false;
        }
        var rest = code.AsSpan(CodePrefix.Length);
        if (rest.Length is < 16 or > 64)
        {
            return false;
        }
        foreach (var c in rest)
        {
            if (c is not (>= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A fresh code of the accepted shape, as the stand-in makes them.</summary>
    public static string NewCode() => CodePrefix + RandomNumberGenerator.GetHexString(32, lowercase: true);

    public Task<WeChatIdentity?> ExchangeAsync(string authCode, CancellationToken cancel)
    {
        if (!IsDevelopmentCode(authCode))
        {
            return Task.FromResult<WeChatIdentity?>(null);
        }
        var openId = "dev_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(authCode)))[..24];
        return Task.FromResult<WeChatIdentity?>(new WeChatIdentity(openId, "测试用户" + openId[^4..], ""));
    }
}
