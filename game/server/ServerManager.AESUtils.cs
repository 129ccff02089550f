using Tarn.Protocol;

namespace Tarn.Server;

public static partial class ServerManager
{
    /// <summary>The payload cipher: AES-256-CFB128 with PKCS7, a fresh IV, URL-safe Base64 without padding.</summary>
    public static class AESUtils
    {
        public static string? AesEncrypt(string? str, string key) => AesCfbCipher.Encrypt(str, key);

        /// <summary>Null for an empty text; malformed Base64, a wrong key or bad padding throws.</summary>
        public static string? AesDecrypt(string? str, string key) => AesCfbCipher.Decrypt(str, key);

        public static string ToBase64StringURLSafe(byte[] bytes) => UrlSafeBase64.Encode(bytes);

        public static byte[] FromBase64StringURLSafe(string javaURLSafeString) => UrlSafeBase64.Decode(javaURLSafeString);
    }
}
