using System.Buffers;
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarn.GameServer.Api;
using Tarn.GameServer.Storage;
using Tarn.Protocol;

namespace Tarn.GameServer.Pipeline;

/// <summary>
/// Runs every API request: reads the body within its limit, counts a login against its address, opens the envelope,
/// checks the token, records the envelope against replays, calls the endpoint and seals the reply. The cheap checks
/// come first and nothing is recorded for an envelope refused before the replay check, so a flood of envelopes
/// without a valid token leaves no trace. Every refusal is a reply with a non-zero code and HTTP 200; only an unknown
/// path answers HTTP 404. The log line names endpoint, code, sizes and time, never what the request carried.
/// </summary>
internal sealed class ApiDispatcher
{
    private readonly Dictionary<string, ApiEndpoint> _endpoints;
    private readonly EnvelopeGate _gate;
    private readonly EnvelopeCodec _codec;
    private readonly IGameStore _store;
    private readonly GameRules _rules;
    private readonly RequestLimits _limits;
    private readonly TimeProvider _clock;
    private readonly ClockAgreement? _clockAgreement;
    private readonly WindowCounter _loginsPerAddress;
    private readonly ILogger _log;
    private readonly Action<int>? _refused;
    private readonly Observability.ServerMetrics? _metrics;

    private const string LoginPath = "/api/user/login";

    /// <param name="clockAgreement">On a database shared by several instances, whether this one's clock agrees with it.</param>
    /// <param name="refused">Told the code of every refusal the server answers, for the console's counts.</param>
    public ApiDispatcher(IEnumerable<ApiEndpoint> endpoints, ServerContext context, RequestLimits limits, TimeProvider clock, ILogger log,
        ClockAgreement? clockAgreement = null, Action<int>? refused = null)
    {
        _metrics = context.Metrics;
        _refused = refused;
        _clockAgreement = clockAgreement;
        _loginsPerAddress = new WindowCounter(limits.LoginsPerAddressPerMinute);
        _endpoints = endpoints.ToDictionary(e => e.Path, StringComparer.Ordinal);
        _gate = new EnvelopeGate(context.Keys, limits);
        _codec = new EnvelopeCodec(context.Keys);
        _store = context.Store;
        _rules = context.Rules;
        _limits = limits;
        _clock = clock;
        _log = log;
    }

    public async Task HandleAsync(HttpContext http)
    {
        long started = Stopwatch.GetTimestamp();
        var path = http.Request.Path.Value ?? "";
        if (!_endpoints.TryGetValue(path, out var endpoint))
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            _log.LogInformation("{Endpoint} unknown path {Elapsed:F1}ms", "(unknown)", Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            return;
        }
        var cancel = http.RequestAborted;
        int received = 0;
        ApiResult result;
        var buffer = ArrayPool<byte>.Shared.Rent(_limits.MaxBodyBytes + 1);
        try
        {
            int length = await ReadBodyAsync(http.Request, buffer, cancel).ConfigureAwait(false);
            received = length >= 0 ? length : (int)Math.Min(int.MaxValue, http.Request.ContentLength ?? 0);
            result = length < 0
                ? ApiResult.Fail(ServerCodes.BadRequest, "request too large")
                : await HandleAsync(endpoint, buffer.AsMemory(0, length), http.Connection.RemoteIpAddress?.ToString() ?? "", cancel).ConfigureAwait(false);
        }
        catch (BadFieldsException e)
        {
            result = ApiResult.Fail(ServerCodes.BadRequest, e.Message);
        }
        catch (Exception e) when (e is BadHttpRequestException || (e is IOException && !cancel.IsCancellationRequested))
        {
            // Kestrel reports a broken framing (an absurd chunk size, a cut body) as either of the two.
            result = ApiResult.Fail(ServerCodes.BadRequest, "malformed request");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogError("{Endpoint} failed with {Error}", path, e.GetType().Name);
            result = ApiResult.Fail(ServerCodes.ServerError, "server error");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (result.Code != ServerCodes.Ok)
        {
            _refused?.Invoke(result.Code);
        }
        _metrics?.Request(path, result.Code);
        var reply = _codec.SealReplyUtf8(result.Code, result.Message, result.Data);
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = reply.Length;
        try
        {
            await http.Response.Body.WriteAsync(reply, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return;
        }
        if (_log.IsEnabled(LogLevel.Information))
        {
            _log.LogInformation("{Endpoint} code={Code} in={In}B out={Out}B {Elapsed:F1}ms",
                path, result.Code, received, reply.Length, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    /// <summary>Envelopes this instance remembers against replays now.</summary>
    internal int RememberedEnvelopes => _gate.Remembered;

    internal ApiEndpoint Endpoint(string path) => _endpoints[path];

    internal async Task<ApiResult> HandleAsync(ApiEndpoint endpoint, ReadOnlyMemory<byte> body, string remoteAddress, CancellationToken cancel)
    {
        if (_clockAgreement is { InStep: false })
        {
            return ApiResult.Fail(ServerCodes.Busy, "server clock out of step");
        }
        var now = _clock.GetUtcNow();
        long nowSeconds = now.ToUnixTimeSeconds();
        if (endpoint.Path == LoginPath && !_loginsPerAddress.TryCount(remoteAddress, nowSeconds))
        {
            return ApiResult.Fail(ServerCodes.TooFrequent, "too many logins, try again later");
        }
        using var opened = _gate.Open(body.Span, endpoint.CheckFreshness, nowSeconds);
        if (opened.Code != ServerCodes.Ok)
        {
            return ApiResult.Fail(opened.Code, opened.Message);
        }
        long? account = null;
        if (endpoint.NeedsToken)
        {
            if (string.IsNullOrEmpty(opened.Token))
            {
                return ApiResult.Fail(ServerCodes.TokenInvalid, "token required");
            }
            long asked = Stopwatch.GetTimestamp();
            account = await _store.UseTokenAsync(Hashing.Token(opened.Token), nowSeconds, (long)_limits.TokenIdleTimeout.TotalSeconds, cancel)
                .ConfigureAwait(false);
            _metrics?.Database("token", asked);
            if (account is null)
            {
                return ApiResult.Fail(ServerCodes.TokenInvalid, "token invalid");
            }
        }
        // An endpoint that takes any "t" (the clock) changes nothing, and its envelopes could not be kept until their
        // "t" is stale, so they are not recorded at all.
        if (endpoint.CheckFreshness)
        {
            var remembered = _gate.Remember(opened, nowSeconds);
            if (remembered.Code != ServerCodes.Ok)
            {
                return ApiResult.Fail(remembered.Code, remembered.Message);
            }
            if (!await _store.Replays.TryRecordAsync(opened.ReplayKey, opened.ExpiresAt, nowSeconds, cancel).ConfigureAwait(false))
            {
                return ApiResult.Fail(ServerCodes.Replayed, "request already handled");
            }
        }
        var call = new ApiCall(opened.Parameters, account, nowSeconds, _rules.DayIndex(now), remoteAddress, cancel);
        return await endpoint.Handle(call).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads the body into <paramref name="buffer"/> (at least one byte longer than the limit) and gives its length,
    /// or -1 when it is larger than the limit (read no further than one byte past it).
    /// </summary>
    private async Task<int> ReadBodyAsync(HttpRequest request, byte[] buffer, CancellationToken cancel)
    {
        int limit = _limits.MaxBodyBytes;
        if (request.ContentLength > limit)
        {
            return -1;
        }
        int total = 0;
        while (total <= limit)
        {
            int read = await request.Body.ReadAsync(buffer.AsMemory(total, limit + 1 - total), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }
            total += read;
        }
        return total > limit ? -1 : total;
    }
}
