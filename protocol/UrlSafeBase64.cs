using System.Buffers;
using System.Buffers.Text;

namespace Tarn.Protocol;

/// <summary>Base64 with "-" and "_" for "+" and "/", written without "=" padding.</summary>
public static class UrlSafeBase64
{
    public static string Encode(ReadOnlySpan<byte> bytes) => Base64Url.EncodeToString(bytes);

    /// <summary>
    /// Restores the padding ((3 × length) mod 4 "=" characters) and decodes. A length of 1 mod 4 cannot be
    /// valid Base64 and fails with <see cref="FormatException"/>, as does any character outside the alphabet.
    /// </summary>
    public static byte[] Decode(string text)
    {
        if (!TryDecode(text, out var bytes))
        {
            throw new FormatException("not URL-safe Base64");
        }
        return bytes;
    }

    /// <summary>
    /// Accepts up to two trailing "=" and ignores the unused low bits of the last character, so one byte sequence has
    /// several spellings: whoever remembers what it has seen must compare the decoded bytes, not the text.
    /// </summary>
    public static bool TryDecode(string text, out byte[] bytes) => TryDecode(text.AsSpan(), out bytes);

    /// <summary>The same decoding of text given as its UTF-8 (for this alphabet, ASCII) bytes.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> utf8, out byte[] bytes)
    {
        bytes = [];
        var chars = ArrayPool<char>.Shared.Rent(Math.Max(utf8.Length, 1));
        try
        {
            return System.Text.Ascii.ToUtf16(utf8, chars, out int written) == OperationStatus.Done
                && TryDecode(chars.AsSpan(0, written), out bytes);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    private static bool TryDecode(ReadOnlySpan<char> text, out byte[] bytes)
    {
        bytes = [];
        int length = text.Length;
        while (length > 0 && text[length - 1] == '=')
        {
            length--;
        }
        if (text.Length - length > 2 || length % 4 == 1)
        {
            return false;
        }
        int padded = length + (3 * length) % 4;
        var chars = ArrayPool<char>.Shared.Rent(Math.Max(padded, 1));
        try
        {
            for (int i = 0; i < length; i++)
            {
                char c = text[i];
                chars[i] = c switch
                {
                    '-' => '+',
                    '_' => '/',
                    >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' => c,
                    _ => '\0',
                };
                if (chars[i] == '\0')
                {
                    return false;
                }
            }
            chars.AsSpan(length, padded - length).Fill('=');
            var buffer = new byte[length * 3 / 4];
            if (!Convert.TryFromBase64Chars(chars.AsSpan(0, padded), buffer, out int written) || written != buffer.Length)
            {
                return false;
            }
            bytes = buffer;
            return true;
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }
}
