using System.Text;
using Tarn.Server;

namespace Tarn.Protocol;

/// <summary>
/// Posts envelopes to a game server over <see cref="HttpClient"/>. Transport failures end the call with an
/// <see cref="OperationCanceledException"/>: "Request fail url =" + url for an HTTP error status, and
/// "Invalid reply url =" + url for a reply that is empty or not a reply envelope.
/// </summary>
public sealed class EnvelopeHttpClient(HttpClient http, string baseUrl, EnvelopeCodec codec)
{
    public EnvelopeCodec Codec { get; } = codec;

    public async Task<ServerResponse<T>> PostAsync<T>(string api, object? request, string? token, long t, CancellationToken cancel = default)
    {
        var url = baseUrl + api;
        var reply = await PostBodyAsync(api, Codec.BuildRequestBody(request, token, t), cancel).ConfigureAwait(false);
        try
        {
            return Codec.OpenReply<T>(reply);
        }
        catch (FormatException e)
        {
            throw new OperationCanceledException("Invalid reply url =" + url, e);
        }
    }

    /// <summary>Posts a ready body and returns the reply text.</summary>
    public async Task<string> PostBodyAsync(string api, string body, CancellationToken cancel = default)
    {
        var url = baseUrl + api;
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(url, content, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new OperationCanceledException("Request fail url =" + url);
        }
        var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new OperationCanceledException("Invalid reply url =" + url);
        }
        return text;
    }
}
