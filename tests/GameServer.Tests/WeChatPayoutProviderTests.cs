/*
 * Drives WeChatPayoutProvider against a local server that records requests, verifies the
 * merchant's signature on them and signs its own replies with a chosen key. A payout first queries
 * the order and submits it only when the query answers 404, so the recorded order of requests
 * matters. The last tests cover key parsing and PayeeSeal, which binds a payee to an account and a
 * secret. xUnit builds a new instance for each case, so keys and recorded requests are not shared
 * between cases.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Testing;
using Tarn.GameServer.Payout;
using Tarn.GameServer.WeChat;

namespace Tarn.GameServer.Tests;

/// <summary>
/// Payouts against a local stand-in of WeChat Pay's merchant transfer API: it checks each request's signature with
/// the merchant's public key and signs its replies with its own key, as WeChat Pay does.
/// </summary>
public sealed class WeChatPayoutProviderTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 3, 10, 4, 0, 0, TimeSpan.Zero);
    private readonly RSA _merchant = RSA.Create(2048);
    private readonly RSA _weChatPay = RSA.Create(2048);
    /// <summary>
    /// Signs replies in the forged cases; the provider is given only the public key of _weChatPay,
    /// so these signatures cannot verify.
    /// </summary>
    private readonly RSA _impostor = RSA.Create(2048);
    private readonly List<(string Method, string Path, string Body, bool SignedByMerchant)> _requests = [];

    public void Dispose()
    {
        _merchant.Dispose();
        _weChatPay.Dispose();
        _impostor.Dispose();
    }

    /// <summary>The stand-in: a query answers <paramref name="query"/>, a submission <paramref name="submit"/>; replies signed by <paramref name="signer"/>.</summary>
    private LocalHttpServer FakeWeChatPay((int Status, string Body) query, (int Status, string Body) submit, RSA signer) =>
        new(async context =>
        {
            var request = context.Request;
            var body = await new StreamReader(request.InputStream, Encoding.UTF8).ReadToEndAsync();
            var path = request.Url!.PathAndQuery;
            lock (_requests)
            {
                // The signature is judged on arrival over the exact method, path with query and
                // body received, and the verdict is stored for the test to assert later.
                _requests.Add((request.HttpMethod, path, body, MerchantSigned(request.Headers["Authorization"], request.HttpMethod, path, body)));
            }
            // The method alone tells the two calls apart: a POST is a submission, anything else a
            // query.
            var (status, reply) = request.HttpMethod == "POST" ? submit : query;
            var timestamp = Now.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
            var nonce = "n" + Guid.NewGuid().ToString("N");
            // The signed text is timestamp, nonce and body, each followed by a newline, the last
            // one included. It must match the headers and body sent below, or even a genuine reply
            // would fail verification.
            var signature = Convert.ToBase64String(signer.SignData(Encoding.UTF8.GetBytes($"{timestamp}\n{nonce}\n{reply}\n"),
                HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
            context.Response.StatusCode = status;
            // The key id is the configured one even when the impostor signs, so a forged reply
            // differs only in its signature.
            context.Response.Headers["Wechatpay-Serial"] = "PUB_KEY_ID_1";
            context.Response.Headers["Wechatpay-Timestamp"] = timestamp;
            context.Response.Headers["Wechatpay-Nonce"] = nonce;
            context.Response.Headers["Wechatpay-Signature"] = signature;
            var bytes = Encoding.UTF8.GetBytes(reply);
            await context.Response.OutputStream.WriteAsync(bytes);
        });

    private bool MerchantSigned(string? authorization, string method, string path, string body)
    {
        if (authorization is null || !authorization.StartsWith(WeChatPayRequestSigner.Scheme + " ", StringComparison.Ordinal))
        {
            return false;
        }
        // Splitting at the first = only keeps the = padding at the end of the Base64 signature,
        // and the quotes around each value are trimmed.
        var fields = authorization[(WeChatPayRequestSigner.Scheme.Length + 1)..].Split(',')
            .Select(f => f.Split('=', 2)).ToDictionary(f => f[0], f => f[1].Trim('"'));
        // Rebuilds the text the merchant must have signed: five parts, each ending in a newline.
        // For a query the body is empty, but its newline still counts.
        var message = $"{method}\n{path}\n{fields["timestamp"]}\n{fields["nonce_str"]}\n{body}\n";
        return fields["mchid"] == "1900000001" && fields["serial_no"] == "MERCHANT_SERIAL"
            && _merchant.VerifyData(Encoding.UTF8.GetBytes(message), Convert.FromBase64String(fields["signature"]), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }

    private WeChatPayoutProvider Provider(HttpClient http, string baseUrl) => new(http, new WeChatSettings
    {
        AppId = "wx-app",
        MerchantId = "1900000001",
        MerchantCertificateSerial = "MERCHANT_SERIAL",
        MerchantPrivateKeyPem = _merchant.ExportPkcs8PrivateKeyPem(),
        PayPublicKeyId = "PUB_KEY_ID_1",
        PayPublicKeyPem = _weChatPay.ExportSubjectPublicKeyInfoPem(),
        PayBaseUrl = baseUrl,
    }, new ManualClock(Now));

    /// <summary>
    /// The amount is 30, and the order's name tarnw42 serves as both batch number and detail number
    /// in the requests, which lets a later query find the same transfer.
    /// </summary>
    private static readonly PayoutOrder Order = new("tarnw42", 42, 30, "o-user-1", "红包提现");
    private const string NotFound = """{"code":"NOT_FOUND","message":"记录不存在"}""";
    private const string Accepted = """{"out_batch_no":"tarnw42","batch_id":"1030000071100999991182020050700019480001","create_time":"2026-03-10T12:00:00+08:00","batch_status":"ACCEPTED"}""";

    /// <summary>
    /// With two dollar signs a single brace is literal JSON and only the doubled braces around
    /// status are filled in. The failure reason is present for every status, so it cannot be what
    /// decides.
    /// </summary>
    private static string Detail(string status) =>
        $$"""{"mchid":"1900000001","out_batch_no":"tarnw42","batch_id":"b1","appid":"wx-app","out_detail_no":"tarnw42","detail_id":"d-42","detail_status":"{{status}}","transfer_amount":30,"fail_reason":"ACCOUNT_FROZEN","openid":"o-user-1"}""";

    /// <summary>
    /// Only a genuine SUCCESS or FAIL settles the order and yields the detail id as reference.
    /// Everything else is Retry with an empty reference, including a forged FAIL, since the real
    /// transfer may have gone through.
    /// </summary>
    public static TheoryData<string, int, string, bool, PayoutStatus, string> Answers => new()
    {
        { "transfer succeeded", 200, Detail("SUCCESS"), true, PayoutStatus.Paid, "d-42" },
        { "transfer failed", 200, Detail("FAIL"), true, PayoutStatus.Refused, "d-42" },
        { "transfer in progress", 200, Detail("PROCESSING"), true, PayoutStatus.Retry, "" },
        { "success signed by someone else", 200, Detail("SUCCESS"), false, PayoutStatus.Retry, "" },
        { "failure signed by someone else", 200, Detail("FAIL"), false, PayoutStatus.Retry, "" },
        { "server busy", 500, """{"code":"SYSTEM_ERROR"}""", true, PayoutStatus.Retry, "" },
        { "not found: submitted, known next round", 404, NotFound, true, PayoutStatus.Retry, "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Only_a_signed_answer_of_WeChat_Pay_decides(string name, int status, string reply, bool genuine, PayoutStatus expected, string reference)
    {
        using var fake = FakeWeChatPay((status, reply), (200, Accepted), genuine ? _weChatPay : _impostor);
        using var http = new HttpClient();
        using var provider = Provider(http, fake.BaseUrl);

        var result = await provider.PayAsync(Order, default);

        Assert.True(expected == result.Status, $"{name}: {result.Status} {result.Message}");
        Assert.Equal(reference, result.Reference);
        Assert.All(_requests, r => Assert.True(r.SignedByMerchant, $"{r.Method} {r.Path} was not signed by the merchant"));
        Assert.Equal("/v3/transfer/batches/out-batch-no/tarnw42/details/out-detail-no/tarnw42", _requests[0].Path);
        // Only the 404 case leads to a second request, the submission. A busy server or an
        // unverifiable reply leaves the transfer's fate unknown, so nothing is submitted then. An
        // accepted submission is still Retry, because acceptance is not payment.
        Assert.Equal(status == 404 ? 2 : 1, _requests.Count);
    }

    [Fact]
    public async Task A_submission_names_the_order_payee_and_amount_once()
    {
        using var fake = FakeWeChatPay((404, NotFound), (200, Accepted), _weChatPay);
        using var http = new HttpClient();
        using var provider = Provider(http, fake.BaseUrl);
        await provider.PayAsync(Order, default);

        // Index 0 is the query that answered 404; the submission follows it.
        var (method, path, body, _) = _requests[1];
        Assert.Equal(("POST", "/v3/transfer/batches"), (method, path));
        using var json = JsonDocument.Parse(body);
        var root = json.RootElement;
        // With a single transfer in the batch, the total amount must equal the amount of the one
        // detail, 30, and the count must be 1.
        Assert.Equal(("wx-app", "tarnw42", 30, 1), (root.GetProperty("appid").GetString(), root.GetProperty("out_batch_no").GetString(),
            root.GetProperty("total_amount").GetInt32(), root.GetProperty("total_num").GetInt32()));
        var detail = Assert.Single(root.GetProperty("transfer_detail_list").EnumerateArray().ToList());
        Assert.Equal(("tarnw42", 30, "o-user-1"), (detail.GetProperty("out_detail_no").GetString(), detail.GetProperty("transfer_amount").GetInt32(),
            detail.GetProperty("openid").GetString()));
    }

    [Fact]
    public void Keys_that_are_not_PEM_are_refused_without_being_repeated()
    {
        using var http = new HttpClient();
        // The constructor parses the keys, so bad key text fails at once, and the error message
        // must not carry the private key text into a log.
        var error = Assert.Throws<ArgumentException>(() => new WeChatPayoutProvider(http, new WeChatSettings
        {
            AppId = "wx-app", MerchantId = "1", MerchantCertificateSerial = "s", MerchantPrivateKeyPem = "secret-key-text",
            PayPublicKeyId = "p", PayPublicKeyPem = "also-secret",
        }, TimeProvider.System));
        Assert.DoesNotContain("secret-key-text", error.Message);
    }

    /// <summary>
    /// Each case builds the sealed text from the seal under test, then names the account to open it
    /// with and the expected payee, null meaning refusal. The damaged case swaps the last four
    /// characters for four others, so the length stays valid Base64 and the refusal has to come
    /// from the content.
    /// </summary>
    public static TheoryData<string, Func<PayeeSeal, string>, long, string?> Seals => new()
    {
        { "its own account", s => s.Seal(7, "o-user-1"), 7, "o-user-1" },
        { "another account", s => s.Seal(7, "o-user-1"), 8, null },
        { "another secret", _ => new PayeeSeal(new string('b', 32)).Seal(7, "o-user-1"), 7, null },
        { "damaged", s => s.Seal(7, "o-user-1")[..^4] + "AAAA", 7, null },
        { "not Base64", _ => "%%%", 7, null },
        { "empty", _ => "", 7, null },
    };

    [Theory]
    [MemberData(nameof(Seals))]
    public void A_sealed_payee_opens_only_for_its_account_and_secret(string name, Func<PayeeSeal, string> seal, long account, string? opened)
    {
        var payees = new PayeeSeal(new string('a', 32));
        // Bad input must give null rather than an exception, which would fail the case here.
        Assert.True(opened == payees.Open(account, seal(payees)), name);
    }
}
