/*
 * Pins the wire format with fixed keys and literal expected values, so that a change of one space,
 * field order or byte fails a test. The cases follow a message through its layers: ParameterText
 * writes the request text, RequestSignature signs it, AesCfbCipher encrypts it, UrlSafeBase64
 * makes it printable, and EnvelopeCodec joins these into request bodies and replies. Values that
 * differ on each run, such as the encrypted params, are checked by decrypting them.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

public class EnvelopeGoldenTests
{
    /// <summary>
    /// Each key is 32 ASCII characters, the length AES-256 needs. The literal sign and ciphertext
    /// below were computed with these keys, so changing one breaks those tests.
    /// </summary>
    private static readonly ServerKeys Keys = new(
        "SignKey0123456789abcdefghijklmno", "AesKey0123456789abcdefghijklmnop", "Secret0123456789abcdefghijklmnop");

    [Fact]
    public void Parameter_text_of_an_empty_request_holds_only_the_version()
    {
        // A null token and an empty one both leave the token field out. The line breaks are plain
        // \n on every platform, because this text is what gets signed.
        Assert.Equal("{\n  \"version\": \"1\"\n}", ParameterText.Build(null, null));
        Assert.Equal("{\n  \"version\": \"1\"\n}", ParameterText.Build(null, ""));
    }

    [Fact]
    public void Parameter_text_lists_fields_in_order_then_version_then_token()
    {
        // The float must be written as 0.05; widened to double first it would read
        // 0.05000000074505806 and change the sign.
        var text = ParameterText.Build(new RedpackAddProgressRequest { add_progress = 0.05f, add_tickets = 3 }, "tok-1");
        Assert.Equal("{\n  \"add_progress\": 0.05,\n  \"add_tickets\": 3,\n  \"version\": \"1\",\n  \"token\": \"tok-1\"\n}", text);
    }

    [Fact]
    public void Request_body_is_t_sign_params_with_the_md5_sign_over_text_key_and_t()
    {
        var codec = new EnvelopeCodec(Keys);
        var body = codec.BuildRequestBody(null, null, 1_700_000_000);
        using var json = JsonDocument.Parse(body);
        var members = json.RootElement.EnumerateObject().Select(m => m.Name).ToArray();
        Assert.Equal(["t", "sign", "params"], members);
        // The sign is the MD5 of the parameter text, the sign key and "1700000000" joined
        // together. The literal stops where params begins, since that value is new on every call.
        Assert.StartsWith("{\n  \"t\": 1700000000,\n  \"sign\": \"49407f6df5828f295d10c089b918ec74\",\n  \"params\": \"", body);
        var plain = AesCfbCipher.Decrypt(json.RootElement.GetProperty("params").GetString(), Keys.AesKey);
        Assert.Equal("{\n  \"version\": \"1\"\n}", plain);
    }

    [Fact]
    public void Same_text_and_second_share_the_sign_but_never_the_params()
    {
        // The sign depends only on text, key and second, so 42 and 42 agree while 43 differs. The
        // params differ even for equal input because each encryption takes a new IV.
        var codec = new EnvelopeCodec(Keys);
        using var first = JsonDocument.Parse(codec.BuildRequestBody(null, "tok", 42));
        using var second = JsonDocument.Parse(codec.BuildRequestBody(null, "tok", 42));
        using var later = JsonDocument.Parse(codec.BuildRequestBody(null, "tok", 43));
        Assert.Equal(first.RootElement.GetProperty("sign").GetString(), second.RootElement.GetProperty("sign").GetString());
        Assert.NotEqual(first.RootElement.GetProperty("params").GetString(), second.RootElement.GetProperty("params").GetString());
        Assert.NotEqual(first.RootElement.GetProperty("sign").GetString(), later.RootElement.GetProperty("sign").GetString());
    }

    /// <summary>
    /// The first row is "+/+/" in standard Base64 and shows both replaced characters. One byte
    /// would normally be "AA==" and two "AAE=", so the next rows show the padding dropped.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFB, 0xFF, 0xBF }, "-_-_")]
    [InlineData(new byte[] { 0x00 }, "AA")]
    [InlineData(new byte[] { 0x00, 0x01 }, "AAE")]
    [InlineData(new byte[] { }, "")]
    public void Url_safe_base64_replaces_the_alphabet_and_drops_padding(byte[] bytes, string text)
    {
        Assert.Equal(text, UrlSafeBase64.Encode(bytes));
        Assert.Equal(bytes, UrlSafeBase64.Decode(text));
    }

    /// <summary>
    /// Padding is optional when decoding, and even an incomplete "=" is accepted.
    /// </summary>
    [Theory]
    [InlineData("AA==")]
    [InlineData("AA=")]
    public void Url_safe_base64_accepts_restored_padding(string text) => Assert.Equal(new byte[] { 0 }, UrlSafeBase64.Decode(text));

    /// <summary>
    /// Four characters carry three bytes, so one left over holds only 6 bits and cannot be a byte;
    /// that rules out lengths 1 and 5. The other rows hold the standard "+" and white space, which
    /// Convert.FromBase64String would accept.
    /// </summary>
    [Theory]
    [InlineData("A")]
    [InlineData("AAAAA")]
    [InlineData("AA+A")]
    [InlineData("AA A")]
    [InlineData("AA\nA")]
    public void Url_safe_base64_refuses_impossible_lengths_and_foreign_characters(string text) =>
        Assert.Throws<FormatException>(() => UrlSafeBase64.Decode(text));

    [Fact]
    public void Cipher_is_aes256_cfb128_with_pkcs7_padding()
    {
        // Made with: openssl enc -aes-256-cfb -nopad over "hello world, tarn" padded by hand with fifteen 0x0f bytes.
        var iv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
        var cipher = Convert.FromHexString("0c07bb3167dd94f08dd8a1ae79194b5950e215fc519bfd042deebe00111028fd");
        // A message is the 16-byte IV followed by the ciphertext. Here 17 characters and 15
        // padding bytes make 32 bytes of ciphertext.
        var message = UrlSafeBase64.Encode([.. iv, .. cipher]);
        Assert.Equal("hello world, tarn", AesCfbCipher.Decrypt(message, Keys.AesKey));
    }

    [Fact]
    public void Sixteen_byte_plaintext_gives_a_full_padding_block_and_48_bytes_of_params()
    {
        var message = AesCfbCipher.Encrypt("0123456789abcdef", Keys.AesKey)!;
        // 16 bytes of IV, 16 of text and a whole block of padding make 48, which Base64 turns into
        // 64 characters.
        Assert.Equal(48, UrlSafeBase64.Decode(message).Length);
        Assert.Equal(64, message.Length);
        Assert.Equal("0123456789abcdef", AesCfbCipher.Decrypt(message, Keys.AesKey));
    }

    [Fact]
    public void Empty_text_is_not_encrypted_and_broken_messages_do_not_decrypt()
    {
        Assert.Null(AesCfbCipher.Encrypt("", Keys.AesKey));
        Assert.Null(AesCfbCipher.Decrypt(null, Keys.AesKey));
        var message = UrlSafeBase64.Decode(AesCfbCipher.Encrypt("{\"a\":1}", Keys.AesKey)!);
        // In CFB a flipped ciphertext bit flips the same bit of the plaintext. The 7 characters
        // are padded with nine 0x09 bytes, so the last becomes 0x08 while its neighbours stay
        // 0x09, and the padding no longer agrees.
        message[^1] ^= 0x01;
        Assert.False(AesCfbCipher.TryDecrypt(UrlSafeBase64.Encode(message), Keys.AesKey, out _));
        // The message is 32 bytes long, so 31 leave the last block incomplete.
        Assert.False(AesCfbCipher.TryDecrypt(UrlSafeBase64.Encode(message.AsSpan(0, 31)), Keys.AesKey, out _));
        var otherKey = ServerKeys.Generate().AesKey;
        Assert.False(AesCfbCipher.TryDecrypt(AesCfbCipher.Encrypt("{\"a\":1}", Keys.AesKey)!, otherKey, out _));
    }

    [Fact]
    public void Reply_with_an_error_code_keeps_code_and_message_and_decrypts_nothing()
    {
        var codec = new EnvelopeCodec(Keys);
        // The data is not valid Base64, so any attempt to decode it would throw; a non-zero code
        // must leave it untouched.
        var reply = codec.OpenReply<RedpackWithdrawResponse>("{\"code\":20204,\"message\":\"not enough tickets\",\"data\":\"!!not-base64!!\"}");
        Assert.Equal(20204, reply.code);
        Assert.Equal("not enough tickets", reply.message);
        Assert.Null(reply.data);
    }

    [Fact]
    public void Sealed_reply_opens_to_the_same_record()
    {
        var codec = new EnvelopeCodec(Keys);
        var sent = new RedpackWithdrawResponse();
        sent.tickets_list.Add(new TicketRedpackInfo { sku_id = 1001, amount_text = "0.3", need_tickets = 30 });
        var text = codec.SealReply(0, "", sent);
        var data = JsonDocument.Parse(text).RootElement.GetProperty("data").GetString()!;
        Assert.DoesNotContain('=', data);
        var reply = codec.OpenReply<RedpackWithdrawResponse>(text);
        Assert.Equal(0, reply.code);
        Assert.Equal("0.3", Assert.Single(reply.data!.tickets_list).amount_text);
    }

    /// <summary>
    /// Covers no text, text that is not JSON, and valid JSON that is not an object. Callers need to
    /// catch only FormatException, not the JSON parser's own exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void Reply_that_is_not_an_envelope_is_a_format_error(string text) =>
        Assert.Throws<FormatException>(() => new EnvelopeCodec(Keys).OpenReply<object>(text));

    [Fact]
    public void Sign_compare_refuses_a_wrong_or_short_sign()
    {
        var sign = RequestSignature.Compute("x", Keys.SignKey, 1);
        Assert.True(RequestSignature.Matches(sign, "x", Keys.SignKey, 1));
        // The first 31 characters are all correct, so this fails only if the length is compared
        // too.
        Assert.False(RequestSignature.Matches(sign[..31], "x", Keys.SignKey, 1));
        Assert.False(RequestSignature.Matches(sign, "x", Keys.SignKey, 2));
        Assert.Equal(32, sign.Length);
        // Computes the sign a second way, from the MD5 of "x", the key and "1", so that Compute is
        // not checked only against itself.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData("x"u8.ToArray().Concat(System.Text.Encoding.ASCII.GetBytes(Keys.SignKey + "1")).ToArray())), sign);
    }
}
