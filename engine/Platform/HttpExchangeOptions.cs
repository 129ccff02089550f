namespace Engine;

/// <summary>One HTTP exchange to make: method, URL, raw body, headers and a time-out covering the whole exchange.</summary>
public sealed class HttpExchangeOptions
{
    public required string Url { get; init; }
    public string Method { get; init; } = "GET";
    public byte[]? Body { get; init; }
    public IReadOnlyDictionary<string, string>? Headers { get; init; }
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);
}
