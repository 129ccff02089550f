using System.Security.Cryptography;
using System.Text;
using Tarn.GameServer.WeChat;

namespace Tarn.GameServer.Payout;

/// <summary>
/// WeChat Pay API v3 signatures: a request is signed with the merchant's RSA key (SHA256withRSA over method, path,
/// timestamp, nonce and body, each followed by a newline); a reply is accepted only with a valid signature of WeChat
/// Pay's public key over its timestamp, nonce and body, made within five minutes of now.
/// </summary>
public sealed class WeChatPayRequestSigner : IDisposable
{
    public const string Scheme = "WECHATPAY2-SHA256-RSA2048";
    private const int MaxReplyAgeSeconds = 300;

    private readonly WeChatSettings _settings;
    private readonly RSA _merchantKey = RSA.Create();
    private readonly RSA _payKey = RSA.Create();

    public WeChatPayRequestSigner(WeChatSettings settings)
    {
        _settings = settings;
        try
        {
            _merchantKey.ImportFromPem(settings.MerchantPrivateKeyPem);
            _payKey.ImportFromPem(settings.PayPublicKeyPem);
        }
        catch (ArgumentException)
        {
            Dispose();
            // The key text itself is never repeated.
            throw new ArgumentException("the WeChat Pay merchant private key or public key is not a valid PEM RSA key");
        }
    }

    public string Authorization(string method, string pathAndQuery, string body, long timestamp, string nonce)
    {
        var message = $"{method}\n{pathAndQuery}\n{timestamp}\n{nonce}\n{body}\n";
        var signature = Convert.ToBase64String(_merchantKey.SignData(Encoding.UTF8.GetBytes(message), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        return $"{Scheme} mchid=\"{_settings.MerchantId}\",nonce_str=\"{nonce}\",signature=\"{signature}\",timestamp=\"{timestamp}\",serial_no=\"{_settings.MerchantCertificateSerial}\"";
    }

    public bool IsGenuineReply(string? serial, string? timestamp, string? nonce, string? signature, string body, long now)
    {
        if (serial != _settings.PayPublicKeyId || nonce is null || signature is null
            || !long.TryParse(timestamp, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var at)
            || Math.Abs(now - at) > MaxReplyAgeSeconds)
        {
            return false;
        }
        try
        {
            var message = Encoding.UTF8.GetBytes($"{timestamp}\n{nonce}\n{body}\n");
            return _payKey.VerifyData(message, Convert.FromBase64String(signature), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        _merchantKey.Dispose();
        _payKey.Dispose();
    }
}
