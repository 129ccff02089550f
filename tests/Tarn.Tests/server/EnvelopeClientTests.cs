/*
 * Checks the request envelope at the level of exact text, and how replies are turned into a
 * response or a cancelled call. A request carries the time t, a sign and the encrypted params; the
 * tests decrypt and recompute these with the stub's keys. Failures fall into two groups: a
 * non-zero code is returned as a normal response, while HTTP errors, unreadable replies, timeouts
 * and refused addresses end in OperationCanceledException. The last tests cover the cipher and the
 * URL-safe base64 beneath the envelope.
 */
using System.Text.Json;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.Tests.Server;

/// <summary>The envelope the client puts on the wire, and how it reads what comes back.</summary>
public sealed class EnvelopeClientTests : IDisposable
{
    private readonly StubServer _stub = new(r => StubReplies.Account(r));
    private readonly ClientHost _client;

    public EnvelopeClientTests()
    {
        // Base reads _stub, which is ready here because field initialisers run before the
        // constructor body.
        _client = new ClientHost(Base, StubReplies.Keys);
    }

    /// <summary>The server's URL includes its stage path.</summary>
    private string Base => _stub.Url + "/dev";

    public void Dispose()
    {
        _client.Dispose();
        _stub.Dispose();
    }

    /// <summary>
    /// The request's own members come first, then version, then token, and an empty token is left
    /// out altogether. Spacing and line breaks count too, because the sign is computed over this
    /// very text.
    /// </summary>
    public static TheoryData<object?, string, string> ParameterCases => new()
    {
        { null, "", "{\n  \"version\": \"1\"\n}" },
        { null, "tok-1", "{\n  \"version\": \"1\",\n  \"token\": \"tok-1\"\n}" },
        {
            new RedpackAddProgressRequest { add_progress = 0.25f, add_tickets = 30 }, "tok-1",
            "{\n  \"add_progress\": 0.25,\n  \"add_tickets\": 30,\n  \"version\": \"1\",\n  \"token\": \"tok-1\"\n}"
        },
        { new DailyRewardRecordRequest { page = 2 }, "", "{\n  \"page\": 2,\n  \"version\": \"1\"\n}" },
    };

    [Theory]
    [MemberData(nameof(ParameterCases))]
    public void The_body_carries_t_the_md5_sign_and_the_encrypted_exact_parameter_text(object? request, string token, string parameterText)
    {
        // Synchronising first puts t on the server's clock. It must come before the stub's answer
        // is replaced below, or it would get the error code instead of a time.
        _client.Run(ServerManager.SyncTime);
        _client.Game.Host.Loop.RunOnLoop(() => ServerManager.Token.Value = token);
        _stub.Answer = _ => StubReplies.Code(20999, "nope");

        _client.Run(() => ServerManager.PostDataAsync("/api/config", request, false));

        // The synchronisation is also among the recorded requests, so the one under test is the
        // last.
        var sent = _stub.Requests.Last();
        Assert.Equal("/dev/api/config", sent.Path);
        Assert.Equal("application/json", sent.ContentType);
        using var body = JsonDocument.Parse(sent.Body);
        Assert.Equal(["t", "sign", "params"], body.RootElement.EnumerateObject().Select(m => m.Name));
        var t = body.RootElement.GetProperty("t").GetInt64();
        Assert.InRange(t, StubReplies.ServerNow, StubReplies.ServerNow + 2);
        Assert.StartsWith("{\n  \"t\": " + t + ",\n  \"sign\": \"", sent.Body);
        var plain = AesCfbCipher.Decrypt(body.RootElement.GetProperty("params").GetString(), StubReplies.Keys.AesKey);
        Assert.Equal(parameterText, plain);
        // The sign is the MD5 of the parameter text, the sign key and t joined in that order, so
        // changing t or one character of the text changes it.
        Assert.Equal(RequestSignature.Md5Hex(parameterText + StubReplies.Keys.SignKey + t), body.RootElement.GetProperty("sign").GetString());
    }

    [Fact]
    public void Before_the_first_synchronisation_t_is_the_device_clock()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // No synchronisation has run, so t must lie between the device times read before and after
        // the call.
        _client.Run(() => ServerManager.PostDataAsync(ServerManager.CurrentTimeApi, null, false));

        using var body = JsonDocument.Parse(_stub.Requests.Single().Body);
        Assert.InRange(body.RootElement.GetProperty("t").GetInt64(), before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    [Fact]
    public void A_non_zero_code_comes_back_with_its_message_and_no_data()
    {
        _stub.Answer = _ => StubReplies.Code(ServerCodes.WithdrawNotEnoughTickets, "not enough tickets");

        var response = _client.Run(() => ServerManager.PostDataAsync<RedpackWithdrawResponse>("/api/red_packet/withdraw", null, false));

        Assert.Equal(20204, response.code);
        Assert.Equal("not enough tickets", response.message);
        // A refusal is returned rather than thrown, so callers have to look at the code before
        // they use data.
        Assert.Null(response.data);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(20401, false)]
    public void Enrolment_succeeds_exactly_on_code_zero_whatever_the_payload(int code, bool enrolled)
    {
        // The payload of the successful case is plain text that means nothing to the caller; only
        // the code decides.
        _stub.Answer = _ => code == 0 ? StubReplies.Ok("ignored text") : StubReplies.Code(code, "enrolment not open");

        Assert.Equal(enrolled, _client.Run(ServerManager.ActivityEnroll));
    }

    [Fact]
    public void Code_zero_without_data_gives_an_empty_message_and_no_data()
    {
        _stub.Answer = _ => new StubReply(200, "{\"code\":0,\"message\":\"fine\",\"data\":\"\"}");

        var response = _client.Run(() => ServerManager.PostDataAsync<ConfigResponse>("/api/config", null, false));

        // The server's "fine" is dropped: on code zero the message comes back empty, and an empty
        // data text becomes null.
        Assert.Equal((0, "", null), (response.code, response.message, response.data));
    }

    /// <summary>
    /// The placeholder {0} is filled with the base URL in the test. The 500 case has a readable
    /// body with code 0, which shows that the HTTP status is judged before the body.
    /// </summary>
    public static TheoryData<int, string, string> FailingReplies => new()
    {
        { 404, "", "Request fail url ={0}/api/config" },
        { 500, "{\"code\":0}", "Request fail url ={0}/api/config" },
        { 200, "", "Invalid reply url ={0}/api/config" },
        { 200, "<html>busy</html>", "Invalid reply url ={0}/api/config" },
        { 200, "[1, 2]", "Invalid reply url ={0}/api/config" },
        { 200, "{\"code\":0,\"message\":\"\",\"data\":\"not*base64\"}", "Invalid reply url ={0}/api/config" },
        { 200, "{\"code\":0,\"message\":\"\",\"data\":\"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA\"}", "Invalid reply url ={0}/api/config" },
    };

    [Theory]
    [MemberData(nameof(FailingReplies))]
    public void Http_errors_and_unreadable_replies_end_the_call_as_cancelled(int status, string reply, string message)
    {
        _stub.Answer = _ => new StubReply(status, reply);

        var failure = Assert.ThrowsAny<OperationCanceledException>(
            () => _client.Run(() => ServerManager.PostDataAsync<ConfigResponse>("/api/config", null, false)));

        // Some messages carry more detail after the URL, so only the start is compared; the 404
        // message has to match in full.
        Assert.StartsWith(string.Format(message, Base), failure.Message);
        if (status == 404)
        {
            Assert.Equal(string.Format(message, Base), failure.Message);
        }
    }

    [Fact]
    public void A_server_that_never_answers_times_out_as_cancelled()
    {
        // A null answer makes the stub send no reply at all.
        _stub.Answer = _ => null;

        // The 15 seconds must be longer than the client's own timeout. If Pump gave up first it
        // would throw TimeoutException, which is not a cancellation, and the test would fail.
        var failure = Assert.ThrowsAny<OperationCanceledException>(
            () => _client.Run(() => ServerManager.PostDataAsync<ConfigResponse>("/api/config", null, false), timeoutSeconds: 15));

        Assert.Equal("Request timeout", failure.Message);
    }

    [Fact]
    public void A_request_to_a_plain_http_address_off_this_machine_is_refused_unsent()
    {
        var failure = Assert.ThrowsAny<OperationCanceledException>(() => _client.Run(() =>
            ServerManager.PostRequestAsync("http://example.com/api/config", new System.Text.Json.Nodes.JsonObject(), false)));

        Assert.StartsWith("Request refused url =http://example.com/api/config", failure.Message);
        // The stub would not see a request to another host, so the refusal message above is the
        // main evidence; this adds that nothing was sent here either.
        Assert.Empty(_stub.Requests);
    }

    /// <summary>
    /// The sealed size is a 16-byte IV plus the padded text. Padding always adds at least one byte:
    /// 15 characters fill one block, 16 + 16 = 32, while 16 and 17 both need two, 16 + 32 = 48.
    /// </summary>
    [Theory]
    [InlineData(16, 48)]
    [InlineData(15, 32)]
    [InlineData(17, 48)]
    public void The_cipher_pads_to_whole_blocks_behind_a_fresh_iv(int plainLength, int sealedBytes)
    {
        var plain = new string('a', plainLength);

        var first = ServerManager.AESUtils.AesEncrypt(plain, StubReplies.Keys.AesKey)!;
        var second = ServerManager.AESUtils.AesEncrypt(plain, StubReplies.Keys.AesKey)!;

        Assert.Equal(sealedBytes, ServerManager.AESUtils.FromBase64StringURLSafe(first).Length);
        // The same text and key give different results because the IV differs each time.
        Assert.NotEqual(first, second);
        Assert.Equal(plain, ServerManager.AESUtils.AesDecrypt(first, StubReplies.Keys.AesKey));
    }

    /// <summary>
    /// FB FF BF splits into the six-bit values 62, 63, 62, 63, which standard base64 writes as +/+/
    /// and the URL-safe form as -_-_. A single zero byte would be AA== and loses its padding, which
    /// decoding has to restore.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFB, 0xFF, 0xBF }, "-_-_")]
    [InlineData(new byte[] { 0x00 }, "AA")]
    public void Url_safe_base64_round_trips_without_padding(byte[] bytes, string text)
    {
        Assert.Equal(text, ServerManager.AESUtils.ToBase64StringURLSafe(bytes));
        Assert.Equal(bytes, ServerManager.AESUtils.FromBase64StringURLSafe(text));
    }
}
