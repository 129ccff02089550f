using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tarn.GameServer.WeChat;

namespace Tarn.GameServer.Payout;

/// <summary>
/// Pays through WeChat Pay's merchant transfer to the user's change (API v3, /v3/transfer/batches), one withdrawal
/// per batch, numbered by the withdrawal. Every attempt first asks for the transfer by its number: a transfer found
/// successful is paid, one found failed is refused, one not found is submitted; anything else (a submission just made,
/// a transfer in progress, an error, a reply whose signature does not hold) is tried again on the next round. Only a
/// signed answer of WeChat Pay decides, so a withdrawal is never refused while its transfer may still pay.
/// </summary>
public sealed class WeChatPayoutProvider : IPayoutProvider, IDisposable
{
    private const string BatchesPath = "/v3/transfer/batches";

    private readonly HttpClient _http;
    private readonly WeChatSettings _settings;
    private readonly WeChatPayRequestSigner _signer;
    private readonly TimeProvider _clock;
    private readonly Uri _base;

    public WeChatPayoutProvider(HttpClient http, WeChatSettings settings, TimeProvider clock)
    {
        if (!settings.HasMerchant)
        {
            throw new ArgumentException("WeChat Pay payouts need the app id, merchant id, certificate serial, merchant key and WeChat Pay's public key");
        }
        _base = WeChatSettings.BaseUri(settings.PayBaseUrl, nameof(settings.PayBaseUrl));
        _http = http;
        _settings = settings;
        _clock = clock;
        _signer = new WeChatPayRequestSigner(settings);
    }

    public async Task<PayoutResult> PayAsync(PayoutOrder order, CancellationToken cancel)
    {
        var number = Uri.EscapeDataString(order.OrderNumber);
        var found = await SendAsync(HttpMethod.Get, $"{BatchesPath}/out-batch-no/{number}/details/out-detail-no/{number}", "", cancel)
            .ConfigureAwait(false);
        if (found.Status == HttpStatusCode.OK && found.Genuine)
        {
            var detail = Parse<DetailReply>(found.Body);
            return detail?.detail_status switch
            {
                "SUCCESS" => new PayoutResult(PayoutStatus.Paid, detail.detail_id ?? "", ""),
                "FAIL" => new PayoutResult(PayoutStatus.Refused, detail.detail_id ?? "", "WeChat Pay: " + (detail.fail_reason ?? "failed")),
                _ => new PayoutResult(PayoutStatus.Retry, "", "transfer in progress"),
            };
        }
        if (found.Status != HttpStatusCode.NotFound)
        {
            return new PayoutResult(PayoutStatus.Retry, "", $"transfer query answered {(int)found.Status}");
        }
        var submitted = await SendAsync(HttpMethod.Post, BatchesPath, SubmissionBody(order), cancel).ConfigureAwait(false);
        return new PayoutResult(PayoutStatus.Retry, "", submitted.Status == HttpStatusCode.OK ? "transfer submitted" : $"transfer submission answered {(int)submitted.Status}");
    }

    public void Dispose() => _signer.Dispose();

    private string SubmissionBody(PayoutOrder order) => JsonSerializer.Serialize(new Submission
    {
        appid = _settings.AppId,
        out_batch_no = order.OrderNumber,
        batch_name = order.Remark,
        batch_remark = order.Remark,
        total_amount = order.AmountFen,
        total_num = 1,
        transfer_scene_id = _settings.TransferSceneId,
        transfer_detail_list = [new SubmissionDetail
        {
            out_detail_no = order.OrderNumber,
            transfer_amount = order.AmountFen,
            transfer_remark = order.Remark,
            openid = order.OpenId,
        }],
    });

    private async Task<Reply> SendAsync(HttpMethod method, string pathAndQuery, string body, CancellationToken cancel)
    {
        long now = _clock.GetUtcNow().ToUnixTimeSeconds();
        using var request = new HttpRequestMessage(method, new Uri(_base, pathAndQuery));
        request.Headers.TryAddWithoutValidation("Authorization",
            _signer.Authorization(method.Method, pathAndQuery, body, now, RandomNumberGenerator.GetHexString(32)));
        request.Headers.Accept.ParseAdd("application/json");
        request.Headers.UserAgent.ParseAdd("Tarn.GameServer");
        if (method == HttpMethod.Post)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        try
        {
            using var response = await _http.SendAsync(request, cancel).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            bool genuine = _signer.IsGenuineReply(Header(response, "Wechatpay-Serial"), Header(response, "Wechatpay-Timestamp"),
                Header(response, "Wechatpay-Nonce"), Header(response, "Wechatpay-Signature"), text, now);
            return new Reply(response.StatusCode, text, genuine);
        }
        catch (HttpRequestException)
        {
            return new Reply(HttpStatusCode.ServiceUnavailable, "", false);
        }
    }

    private static string? Header(HttpResponseMessage response, string name) =>
        response.Headers.TryGetValues(name, out var values) ? values.FirstOrDefault() : null;

    private static T? Parse<T>(string text) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private readonly record struct Reply(HttpStatusCode Status, string Body, bool Genuine);

    private sealed class Submission
    {
        public string appid { get; set; } = "";
        public string out_batch_no { get; set; } = "";
        public string batch_name { get; set; } = "";
        public string batch_remark { get; set; } = "";
        public long total_amount { get; set; }
        public int total_num { get; set; }
        public List<SubmissionDetail> transfer_detail_list { get; set; } = [];
        public string transfer_scene_id { get; set; } = "";
    }

    private sealed class SubmissionDetail
    {
        public string out_detail_no { get; set; } = "";
        public long transfer_amount { get; set; }
        public string transfer_remark { get; set; } = "";
        public string openid { get; set; } = "";
    }

    private sealed class DetailReply
    {
        public string? detail_status { get; set; }
        public string? detail_id { get; set; }
        public string? fail_reason { get; set; }
    }
}
