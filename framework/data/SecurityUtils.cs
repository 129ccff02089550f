using System.Security.Cryptography;
using System.Text;

namespace MapleKit;

/// <summary>The cipher, Base64 and digest routines of data files and the server client.</summary>
public static class SecurityUtils
{
    /// <summary>A–Z without I, a–z without l, and 0–9: sixty characters that cannot be misread.</summary>
    private const string KeyAlphabet = "ABCDEFGHJKLMNOPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz0123456789";

    /// <summary>AES (ECB, PKCS7) of the UTF-8 text with the UTF-8 key, as Base64; the empty text stays empty.</summary>
    public static string AesEncrypt(string? str, string key)
    {
        if (string.IsNullOrEmpty(str)) return string.Empty;
        using var aes = CreateAes(key);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(str), PaddingMode.PKCS7));
    }

    /// <summary>The inverse of <see cref="AesEncrypt"/>; malformed Base64, a wrong key or bad padding throws.</summary>
    public static string AesDecrypt(string? str, string key)
    {
        if (string.IsNullOrEmpty(str)) return string.Empty;
        using var aes = CreateAes(key);
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(str), PaddingMode.PKCS7));
    }

    public static string Base64Encode(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    public static string Base64Dncode(string s) => Encoding.UTF8.GetString(Convert.FromBase64String(s));

    /// <summary>MD5 of the UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
    public static string GetMd5Hash(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    /// <summary>A new random 16-character key from a cryptographically secure source.</summary>
    public static string CreateAESCriptKey() => new(RandomNumberGenerator.GetItems<char>(KeyAlphabet, 16));

    private static Aes CreateAes(string key)
    {
        var aes = Aes.Create();
        try
        {
            aes.Key = Encoding.UTF8.GetBytes(key);
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }
}
