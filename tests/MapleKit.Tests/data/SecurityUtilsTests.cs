/*
 * Pins the text helpers in SecurityUtils: AES encryption, MD5, Base64 and key creation. Fixed
 * expected values guard the exact output format, while round trips check that each decoder undoes
 * its encoder.
 */
using System.Security.Cryptography;

namespace MapleKit.Tests.Data;

public sealed class SecurityUtilsTests
{
    private const string Key = "1234567890abcdef";

    [Fact]
    public void Encryption_matches_aes_128_ecb_with_pkcs7_in_base64()
    {
        // ECB takes no initialization vector, so the output is repeatable. The text is 12 bytes in
        // UTF-8, padded to one 16-byte block, which gives 24 Base64 characters.
        Assert.Equal("JbEygrhsznPfyDdyHiQikQ==", SecurityUtils.AesEncrypt("hello 世界", Key));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("{\"name\":\"新玩家\",\"cash\":12.5}")]
    [InlineData("exactly sixteen!")]
    public void Decryption_inverts_encryption(string text)
    {
        var encrypted = SecurityUtils.AesEncrypt(text, Key);

        // Empty text must stay empty, although PKCS7 alone would turn it into a full padding
        // block.
        Assert.Equal(text.Length == 0, encrypted.Length == 0);
        Assert.Equal(text, SecurityUtils.AesDecrypt(encrypted, Key));
    }

    /// <summary>
    /// Rows with one value use the default key. The second row has a key of valid length and fails
    /// only because this ciphertext does not decrypt to valid padding under it.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("JbEygrhsznPfyDdyHiQikQ==", "fedcba0987654321")]
    [InlineData("JbEygrhsznPfyDdyHiQikQ==", "short")]
    public void Bad_input_or_a_wrong_key_fails(string text, string key = Key)
    {
        Assert.ThrowsAny<Exception>(() => SecurityUtils.AesDecrypt(text, key));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("红包", "4dfa3b47e701c7581cb8dda9c8eadb6f")]
    public void Md5_is_32_lowercase_hex_digits(string input, string expected)
    {
        Assert.Equal(expected, SecurityUtils.GetMd5Hash(input));
    }

    [Theory]
    [InlineData("")]
    [InlineData("提现 100 元")]
    public void Base64_round_trips_utf8_text(string text)
    {
        Assert.Equal(text, SecurityUtils.Base64Dncode(SecurityUtils.Base64Encode(text)));
    }

    [Fact]
    public void New_keys_are_sixteen_unambiguous_characters_usable_as_aes_128_keys()
    {
        var keys = Enumerable.Range(0, 200).Select(_ => SecurityUtils.CreateAESCriptKey()).ToList();

        Assert.All(keys, key =>
        {
            Assert.Equal(16, key.Length);
            Assert.All(key, c => Assert.True(char.IsAsciiLetterOrDigit(c) && c != 'I' && c != 'l', key));
        });
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(60, keys.SelectMany(k => k).Distinct().Count());
        Assert.Equal("x", SecurityUtils.AesDecrypt(SecurityUtils.AesEncrypt("x", keys[0]), keys[0]));
    }
}
