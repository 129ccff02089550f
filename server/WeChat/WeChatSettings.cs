namespace Tarn.GameServer.WeChat;

/// <summary>
/// The WeChat open platform app (for the code exchange) and the WeChat Pay merchant (for payouts). The secrets come
/// from settings (environment or a user-only file), never from code, and are never logged.
/// </summary>
public sealed class WeChatSettings
{
    public string AppId { get; set; } = "";
    public string AppSecret { get; set; } = "";
    public string ApiBaseUrl { get; set; } = "https://api.weixin.qq.com";

    public string MerchantId { get; set; } = "";

    /// <summary>The serial number of the merchant's API certificate, named in every signed request.</summary>
    public string MerchantCertificateSerial { get; set; } = "";

    /// <summary>The merchant's RSA private key (PEM) that signs requests.</summary>
    public string MerchantPrivateKeyPem { get; set; } = "";

    /// <summary>The id and RSA public key (PEM) of WeChat Pay that sign its replies.</summary>
    public string PayPublicKeyId { get; set; } = "";
    public string PayPublicKeyPem { get; set; } = "";

    public string PayBaseUrl { get; set; } = "https://api.mch.weixin.qq.com";

    /// <summary>The transfer scene agreed with WeChat Pay for the merchant's payouts.</summary>
    public string TransferSceneId { get; set; } = "1000";

    public bool HasApp => AppId.Length > 0 && AppSecret.Length > 0;

    public bool HasMerchant => MerchantId.Length > 0 && MerchantCertificateSerial.Length > 0 && MerchantPrivateKeyPem.Length > 0
        && PayPublicKeyId.Length > 0 && PayPublicKeyPem.Length > 0 && AppId.Length > 0;

    /// <summary>An https URL, or plain http to a loopback address (a local test double).</summary>
    public static Uri BaseUri(string url, string name)
    {
        if (!Uri.TryCreate(url.TrimEnd('/') + "/", UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
        {
            throw new ArgumentException($"{name} must be an https URL");
        }
        return uri;
    }
}
