using System.Security.Cryptography;
using System.Text;

namespace Tarn.GameServer.Pipeline;

/// <summary>What the server stores in place of secrets: tokens as SHA-256, device ids and WeChat ids keyed with the server secret.</summary>
internal static class Hashing
{
    public static string Token(string token)
    {
        Span<byte> hash = stackalloc byte[32];
        if (token.Length <= 256)
        {
            Span<byte> bytes = stackalloc byte[Encoding.UTF8.GetMaxByteCount(token.Length)];
            SHA256.HashData(bytes[..Encoding.UTF8.GetBytes(token, bytes)], hash);
        }
        else
        {
            SHA256.HashData(Encoding.UTF8.GetBytes(token), hash);
        }
        return Convert.ToHexStringLower(hash);
    }

    public static string Keyed(string secret, string purpose, string value) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(purpose + ":" + value)));

    /// <summary>A new session token: 256 random bits, URL-safe.</summary>
    public static string NewToken() => Tarn.Protocol.UrlSafeBase64.Encode(RandomNumberGenerator.GetBytes(32));
}
