using Engine;

namespace Heron;

/// <summary>
/// One HTTP exchange over the engine's <see cref="HttpService"/>: set it up, send it once, then read the reply
/// code, the error flags and the buffered body. The reply is delivered on the frame loop.
/// </summary>
public sealed class EngineWebRequest
{
    /// <summary>The time-out used while <see cref="timeout"/> is 0.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private bool _sent;

    public EngineWebRequest(string url, string method = "GET")
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method ?? throw new ArgumentNullException(nameof(method));
    }

    public EngineWebRequest(Uri uri, string method = "GET")
        : this(uri.AbsoluteUri, method)
    {
    }

    public string url { get; }
    public string method { get; }

    /// <summary>Seconds for the whole exchange; 0 uses <see cref="DefaultTimeout"/>.</summary>
    public int timeout { get; set; }

    public UploadHandler? uploadHandler { get; set; }
    public DownloadHandler? downloadHandler { get; set; }

    /// <summary>The HTTP status; 0 until a reply came.</summary>
    public long responseCode { get; private set; }

    public bool isHttpError { get; private set; }
    public bool isNetworkError { get; private set; }
    public string? error { get; private set; }
    public bool isDone { get; private set; }

    public void SetRequestHeader(string name, string value) => _headers[name] = value;

    public string? GetRequestHeader(string name) => _headers.GetValueOrDefault(name);

    public static EngineWebRequest Get(string url) => new(url, "GET") { downloadHandler = new DownloadHandler() };

    public static EngineWebRequest Post(string url, UploadHandler body) =>
        new(url, "POST") { uploadHandler = body, downloadHandler = new DownloadHandler() };

    /// <summary>Runs the exchange; transport failures come back as flags, never as exceptions.</summary>
    public async Task<EngineWebRequest> SendWebRequest()
    {
        if (_sent) throw new InvalidOperationException("A web request is sent only once.");
        _sent = true;
        var headers = new Dictionary<string, string>(_headers, StringComparer.OrdinalIgnoreCase);
        if (uploadHandler?.contentType != null) headers.TryAdd("Content-Type", uploadHandler.contentType);
        var options = new HttpExchangeOptions
        {
            Url = url,
            Method = method,
            Body = uploadHandler?.data,
            Headers = headers,
            Timeout = timeout > 0 ? TimeSpan.FromSeconds(timeout) : DefaultTimeout,
        };
        var result = await Runtime.Require.Service<HttpService>().SendAsync(options);
        responseCode = result.ResponseCode;
        isHttpError = result.IsHttpError;
        isNetworkError = result.IsNetworkError;
        error = result.Error;
        if (downloadHandler != null) downloadHandler.data = result.Bytes;
        isDone = true;
        return this;
    }
}
