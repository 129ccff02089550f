namespace Tarn.Protocol;

/// <summary>Base64 with "-" and "_" for "+" and "/", written without "=" padding.</summary>
public static class UrlSafeBase64
{
    public static string Encode(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_').Replace("=", "", StringComparison.Ordinal);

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

    public static bool TryDecode(string text, out byte[] bytes)
    {
        bytes = [];
        int length = text.Length;
        while (length > 0 && text[length - 1] == '=')
        {
            length--;
        }
        if (text.Length - length > 2)
        {
            return false;
        }
        var chars = new char[length + (3 * length) % 4];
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
        for (int i = length; i < chars.Length; i++)
        {
            chars[i] = '=';
        }
        var buffer = new byte[chars.Length / 4 * 3];
        if (chars.Length % 4 != 0 || !Convert.TryFromBase64Chars(chars, buffer, out int written))
        {
            return false;
        }
        bytes = buffer.AsSpan(0, written).ToArray();
        return true;
    }
}
