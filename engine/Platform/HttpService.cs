using System.Net;

namespace Engine;

/// <summary>
/// HTTP over one shared client. <see cref="SendAsync"/> never throws for transport failures: they come back as
/// flags on the result. As a runtime service the result is delivered on the frame loop. Only a cancellation asked
/// for by the caller ends the task as cancelled.
/// </summary>
public sealed class HttpService : IRuntimeService
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private Runtime? _runtime;

    public void Attach(Runtime runtime) => _runtime = runtime;

    private int _exchanging;
    private long _asked;
    private readonly SortedList<long, Action> _arrived = new();

    /// <summary>
    /// Exchanges under way whose reply is not yet posted to the frame loop. A host that steps frames faster than
    /// real time waits for these to reach zero, so a reply lands on the same frame however long the network took.
    /// </summary>
    public int Exchanging => Volatile.Read(ref _exchanging);

    public async Task<HttpResult> SendAsync(HttpExchangeOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        Interlocked.Increment(ref _exchanging);
        var exchange = Task.Run(() => ExchangeAsync(options, ct), ct);
        var loop = (_runtime ?? Runtime.Current)?.Loop;
        if (loop == null)
        {
            try
            {
                return await exchange.ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref _exchanging);
            }
        }
        // The reply (or the cancellation) completes on the loop, and the caller resumes from there: were it resumed
        // on the thread pool, it would reach the loop a wall-clock-dependent number of frames after the reply.
        // Replies that arrived by the same frame are delivered in the order they were asked for, not as they came.
        var delivered = new TaskCompletionSource<HttpResult>();
        var ticket = Interlocked.Increment(ref _asked);
        _ = exchange.ContinueWith(done =>
        {
            lock (_arrived)
            {
                _arrived.Add(ticket, () =>
                {
                    if (done.IsCanceled) delivered.SetCanceled(ct);
                    else if (done.Exception is { } error) delivered.SetException(error.InnerExceptions);
                    else delivered.SetResult(done.Result);
                });
            }
            loop.Post(DeliverArrived);
            Interlocked.Decrement(ref _exchanging);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return await delivered.Task;
    }

    /// <summary>Runs the deliveries of the replies arrived so far, in the order they were asked for.</summary>
    private void DeliverArrived()
    {
        Action[] ready;
        lock (_arrived)
        {
            ready = _arrived.Values.ToArray();
            _arrived.Clear();
        }
        foreach (var deliver in ready) deliver();
    }

    private static async Task<HttpResult> ExchangeAsync(HttpExchangeOptions options, CancellationToken ct)
    {
        var method = options.Method.ToUpperInvariant();
        if (!Uri.TryCreate(options.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && !uri.IsFile))
            return NetworkError(options, method, "Invalid URL: only absolute http, https and file URLs are requested");
        if (uri.IsFile) return await ReadFileAsync(options, method, uri, ct).ConfigureAwait(false);

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(options.Timeout);
        try
        {
            using var request = BuildRequest(options, method, uri);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(deadline.Token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            var httpError = code >= 400;
            return new HttpResult(options.Url, method)
            {
                ResponseCode = code,
                IsHttpError = httpError,
                Error = httpError ? $"HTTP/{response.Version} {code} {response.ReasonPhrase}" : null,
                Bytes = bytes,
                Headers = response.Headers.Concat(response.Content.Headers)
                    .GroupBy(h => h.Key, StringComparer.OrdinalIgnoreCase)
                    .ToDictionary(g => g.Key, g => string.Join(", ", g.SelectMany(h => h.Value)), StringComparer.OrdinalIgnoreCase),
            };
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            return new HttpResult(options.Url, method) { IsNetworkError = true, IsTimeout = true, Error = "Request timeout" };
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or FormatException or NotSupportedException)
        {
            return NetworkError(options, method, e.Message);
        }
    }

    private static HttpRequestMessage BuildRequest(HttpExchangeOptions options, string method, Uri uri)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), uri);
        if (options.Body != null) request.Content = new ByteArrayContent(options.Body);
        foreach (var (name, value) in options.Headers ?? new Dictionary<string, string>())
        {
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and the like) belong to the body; a body-less POST still sends them.
            if (request.Content == null && method is "GET" or "HEAD") continue;
            request.Content ??= new ByteArrayContent([]);
            request.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return request;
    }

    /// <summary>"file://" URLs read a local file (cached downloads).</summary>
    private static async Task<HttpResult> ReadFileAsync(HttpExchangeOptions options, string method, Uri uri, CancellationToken ct)
    {
        try
        {
            var bytes = await File.ReadAllBytesAsync(uri.LocalPath, ct).ConfigureAwait(false);
            return new HttpResult(options.Url, method) { ResponseCode = 200, Bytes = bytes };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return NetworkError(options, method, $"Cannot read {uri.LocalPath}: {e.Message}");
        }
    }

    private static HttpResult NetworkError(HttpExchangeOptions options, string method, string error) =>
        new(options.Url, method) { IsNetworkError = true, Error = error };
}
