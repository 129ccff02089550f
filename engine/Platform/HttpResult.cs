using System.Text;

namespace Engine;

/// <summary>
/// The outcome of an HTTP exchange. <see cref="IsNetworkError"/>: no reply (refused, unreachable, timed out,
/// bad URL); <see cref="IsHttpError"/>: a reply with status 400 or more. <see cref="Error"/> says which.
/// </summary>
public sealed class HttpResult
{
    private string? _text;

    internal HttpResult(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>The HTTP status, 0 when no reply came.</summary>
    public long ResponseCode { get; internal init; }

    public bool IsHttpError { get; internal init; }
    public bool IsNetworkError { get; internal init; }

    /// <summary>The time-out ran out before the exchange finished (also a network error).</summary>
    public bool IsTimeout { get; internal init; }

    public string? Error { get; internal init; }
    public byte[] Bytes { get; internal init; } = [];
    public IReadOnlyDictionary<string, string> Headers { get; internal init; } = new Dictionary<string, string>();

    public bool IsSuccess => !IsHttpError && !IsNetworkError;

    /// <summary>The reply body as UTF-8 text.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);
}
