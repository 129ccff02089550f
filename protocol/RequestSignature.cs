/*
 * Computes and checks the signature that ties a request's parameter text to the shared key and the
 * number t. Compute builds the signature as a string, while Matches rebuilds the same byte
 * sequence in a pooled buffer and compares the hex digits. Both paths must join text, key and t in
 * the same order and encoding, or correctly signed requests are refused.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tarn.Protocol;

/// <summary>The request "sign": MD5 of parameter text + sign key + decimal "t", as 32 lowercase hex digits.</summary>
public static class RequestSignature
{
    /// <summary>
    /// The invariant culture keeps the digits of t the same on every machine. With text "{}", key
    /// "K" and t 15, the hashed input is "{}K15".
    /// </summary>
    public static string Compute(string parameterText, string signKey, long t) =>
        Md5Hex(parameterText + signKey + t.ToString(CultureInfo.InvariantCulture));

    public static string Md5Hex(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    /// <summary>Compares in constant time, so the check does not leak how much of a forged sign was right.</summary>
    public static bool Matches(string sign, string parameterText, string signKey, long t)
    {
        // Sized for the worst case, and the pool may hand out a longer array, so only the bytes
        // actually written are passed on.
        var text = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(parameterText.Length));
        try
        {
            return Matches(sign, text.AsSpan(0, Encoding.UTF8.GetBytes(parameterText, text)), signKey, t);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(text);
        }
    }

    /// <summary>The same check over the parameter text's UTF-8 bytes.</summary>
    public static bool Matches(string sign, ReadOnlySpan<byte> parameterUtf8, string signKey, long t)
    {
        // Guarantees that the ASCII encoding below fills exactly the 32 bytes of the given span.
        // Upper-case hex passes here but fails the comparison, because the expected digits are
        // lowercase.
        if (sign.Length != 32 || !Ascii.IsValid(sign))
        {
            return false;
        }
        // The extra 20 bytes hold the longest decimal long, "-9223372036854775808", so formatting
        // t always fits and its result needs no check.
        var input = ArrayPool<byte>.Shared.Rent(parameterUtf8.Length + Encoding.UTF8.GetMaxByteCount(signKey.Length) + 20);
        try
        {
            parameterUtf8.CopyTo(input);
            int length = parameterUtf8.Length;
            length += Encoding.UTF8.GetBytes(signKey, input.AsSpan(length));
            t.TryFormat(input.AsSpan(length), out int digits, default, CultureInfo.InvariantCulture);
            Span<byte> hash = stackalloc byte[16];
            MD5.HashData(input.AsSpan(0, length + digits), hash);
            Span<byte> expected = stackalloc byte[32];
            Convert.TryToHexStringLower(hash, expected, out _);
            Span<byte> given = stackalloc byte[32];
            Encoding.ASCII.GetBytes(sign, given);
            return CryptographicOperations.FixedTimeEquals(expected, given);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(input);
        }
    }
}
