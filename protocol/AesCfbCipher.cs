using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Tarn.Protocol;

/// <summary>
/// AES-256 in CFB mode with 128-bit feedback and PKCS7 padding. A message is the URL-safe Base64 of a fresh
/// 16-byte IV followed by the ciphertext; the key is the UTF-8 bytes of a 32-character text.
/// </summary>
public static class AesCfbCipher
{
    public const int IvSize = 16;

    // Setting up an Aes object and its key schedule costs more than a short message; each thread keeps one per key.
    // The one-shot CFB calls keep no state between calls, so reuse on the owning thread is safe.
    [ThreadStatic]
    private static Aes? t_aes;
    [ThreadStatic]
    private static string? t_key;

    /// <summary>Encrypts <paramref name="plainText"/>; an empty or absent text gives null.</summary>
    public static string? Encrypt(string? plainText, string key)
    {
        if (string.IsNullOrEmpty(plainText))
        {
            return null;
        }
        var plain = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(plainText.Length));
        try
        {
            int length = Encoding.UTF8.GetBytes(plainText, plain);
            return Encrypt(plain.AsSpan(0, length), key);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(plain);
        }
    }

    /// <summary>Encrypts UTF-8 text given as bytes (which may be empty).</summary>
    public static string Encrypt(ReadOnlySpan<byte> plain, string key)
    {
        int size = IvSize + (plain.Length / IvSize + 1) * IvSize;
        var sealedBytes = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            RandomNumberGenerator.Fill(sealedBytes.AsSpan(0, IvSize));
            int written = AesFor(key).EncryptCfb(plain, sealedBytes.AsSpan(0, IvSize), sealedBytes.AsSpan(IvSize, size - IvSize), PaddingMode.PKCS7, 128);
            return UrlSafeBase64.Encode(sealedBytes.AsSpan(0, IvSize + written));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(sealedBytes);
        }
    }

    /// <summary>Decrypts a message made by <see cref="Encrypt"/>; an empty or absent text gives null, anything malformed throws.</summary>
    public static string? Decrypt(string? message, string key)
    {
        if (string.IsNullOrEmpty(message))
        {
            return null;
        }
        if (!TryDecrypt(message, key, out var plain))
        {
            throw new CryptographicException("the message does not decrypt");
        }
        return plain;
    }

    /// <summary>Strict form for untrusted input: alphabet, length, padding and UTF-8 are all checked; nothing throws.</summary>
    public static bool TryDecrypt(string message, string key, [NotNullWhen(true)] out string? plainText)
    {
        plainText = null;
        return UrlSafeBase64.TryDecode(message, out var bytes) && TryDecrypt(bytes, key, out plainText);
    }

    /// <summary>The strict form on the decoded message (IV followed by ciphertext).</summary>
    public static bool TryDecrypt(ReadOnlySpan<byte> sealedBytes, string key, [NotNullWhen(true)] out string? plainText)
    {
        plainText = TryDecryptUtf8(sealedBytes, key, out var plainUtf8) ? Encoding.UTF8.GetString(plainUtf8) : null;
        return plainText != null;
    }

    /// <summary>The strict form giving the plain text as its UTF-8 bytes, checked to be valid UTF-8.</summary>
    public static bool TryDecryptUtf8(ReadOnlySpan<byte> sealedBytes, string key, [NotNullWhen(true)] out byte[]? plainUtf8)
    {
        plainUtf8 = null;
        if (sealedBytes.Length < 2 * IvSize || (sealedBytes.Length - IvSize) % IvSize != 0)
        {
            return false;
        }
        var plain = ArrayPool<byte>.Shared.Rent(sealedBytes.Length - IvSize);
        try
        {
            int length = AesFor(key).DecryptCfb(sealedBytes[IvSize..], sealedBytes[..IvSize], plain, PaddingMode.PKCS7, 128);
            if (!System.Text.Unicode.Utf8.IsValid(plain.AsSpan(0, length)))
            {
                return false;
            }
            plainUtf8 = plain.AsSpan(0, length).ToArray();
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(plain);
        }
    }

    private static Aes AesFor(string key)
    {
        if (t_aes is not null && string.Equals(t_key, key, StringComparison.Ordinal))
        {
            return t_aes;
        }
        var keyBytes = Encoding.UTF8.GetBytes(key);
        if (keyBytes.Length != 32)
        {
            throw new ArgumentException("the AES key must be 32 bytes", nameof(key));
        }
        t_aes ??= Aes.Create();
        t_aes.Key = keyBytes;
        t_key = key;
        return t_aes;
    }
}
