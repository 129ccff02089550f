using System.Security.Cryptography;
using System.Text;

namespace Tarn.GameServer.WeChat;

/// <summary>
/// Keeps the WeChat id a payout needs without storing it readable: AES-256-GCM under a key derived from the server
/// secret, bound to the account it belongs to, so a sealed id copied to another account does not open.
/// </summary>
public sealed class PayeeSeal(string serverSecret)
{
    private const int NonceBytes = 12;
    private const int TagBytes = 16;

    private readonly byte[] _key = HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(serverSecret), 32,
        salt: [], info: Encoding.ASCII.GetBytes("tarn payee v1"));

    public string Seal(long accountId, string openId)
    {
        var plain = Encoding.UTF8.GetBytes(openId);
        var sealedBytes = new byte[NonceBytes + plain.Length + TagBytes];
        var nonce = sealedBytes.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagBytes);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceBytes, plain.Length), sealedBytes.AsSpan(NonceBytes + plain.Length), Context(accountId));
        return Convert.ToBase64String(sealedBytes);
    }

    /// <summary>The id, or null when the text is empty, damaged or sealed for another account or secret.</summary>
    public string? Open(long accountId, string sealedText)
    {
        if (sealedText.Length == 0)
        {
            return null;
        }
        try
        {
            var bytes = Convert.FromBase64String(sealedText);
            if (bytes.Length < NonceBytes + TagBytes)
            {
                return null;
            }
            int length = bytes.Length - NonceBytes - TagBytes;
            var plain = new byte[length];
            using var aes = new AesGcm(_key, TagBytes);
            aes.Decrypt(bytes.AsSpan(0, NonceBytes), bytes.AsSpan(NonceBytes, length), bytes.AsSpan(NonceBytes + length), plain, Context(accountId));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or AuthenticationTagMismatchException)
        {
            return null;
        }
    }

    private static byte[] Context(long accountId) => Encoding.ASCII.GetBytes("account:" + accountId);
}
