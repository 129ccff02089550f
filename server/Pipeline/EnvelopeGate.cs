using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Tarn.Protocol;

namespace Tarn.GameServer.Pipeline;

/// <summary>
/// Checks a request envelope in a fixed order: shape, cipher and padding, signature over the exact decrypted text,
/// "version", freshness of "t". The replay check is separate (<see cref="Remember"/>): the caller asks it only once
/// the token has been found, so envelopes that could never be served leave no trace. Each refusal names its reason in
/// a plain message.
/// </summary>
internal sealed class EnvelopeGate(ServerKeys keys, RequestLimits limits)
{
    private readonly ReplayGuard _replays = new(limits.ReplayCapacity);

    /// <summary>Opens an envelope; the caller disposes the result once the request is handled (it holds the parameters).</summary>
    public GateResult Open(ReadOnlySpan<byte> body, bool checkFreshness, long now)
    {
        if (!TryReadShape(body, out long t, out var sign, out var sealedParameters))
        {
            return GateResult.Refused(ServerCodes.BadRequest, "malformed envelope");
        }
        if (sealedParameters is null || !AesCfbCipher.TryDecryptUtf8(sealedParameters, keys.AesKey, out var parameterUtf8))
        {
            return GateResult.Refused(ServerCodes.BadRequest, "params do not decrypt");
        }
        if (!RequestSignature.Matches(sign, parameterUtf8, keys.SignKey, t))
        {
            return GateResult.Refused(ServerCodes.BadRequest, "bad sign");
        }
        if (!TryReadParameters(parameterUtf8, out var document, out var token, out var refusal))
        {
            return GateResult.Refused(ServerCodes.BadRequest, refusal);
        }
        if (checkFreshness && (t < now - limits.FreshnessSeconds || t > now + limits.FreshnessSeconds))
        {
            document.Dispose();
            return GateResult.Refused(ServerCodes.BadRequest, "stale request time");
        }
        long expiresAt = t + limits.FreshnessSeconds + 1;
        return new GateResult(ServerCodes.Ok, "", document, token, ReplayGuard.Key(sealedParameters), expiresAt);
    }

    /// <summary>Envelopes this instance remembers now; what a flood of refused envelopes must leave unchanged.</summary>
    public int Remembered => _replays.Count;

    /// <summary>
    /// Records an opened envelope in this instance's replay record: Ok, or the refusal for a replay or a full record.
    /// Only envelopes whose "t" was checked can be remembered until it is stale.
    /// </summary>
    public GateResult Remember(GateResult opened, long now) => _replays.TryAccept(opened.ReplayKey, opened.ExpiresAt, now) switch
    {
        ReplayGuard.Verdict.Accepted => opened,
        ReplayGuard.Verdict.Replayed => GateResult.Refused(ServerCodes.Replayed, "request already handled"),
        _ => GateResult.Refused(ServerCodes.Busy, "server busy"),
    };

    /// <summary>
    /// The parameter object with its "version" and optional "token". A lone surrogate escape ("\ud800") parses as JSON
    /// but cannot become a string, which <see cref="JsonElement.GetString"/> reports as an invalid operation.
    /// </summary>
    private static bool TryReadParameters(byte[] parameterUtf8, [NotNullWhen(true)] out JsonDocument? document, out string? token, out string refusal)
    {
        token = null;
        try
        {
            document = JsonDocument.Parse(parameterUtf8.AsMemory());
        }
        catch (JsonException)
        {
            document = null;
            refusal = "params are not JSON";
            return false;
        }
        refusal = ReadVersionAndToken(document.RootElement, out token);
        if (refusal.Length == 0)
        {
            return true;
        }
        document.Dispose();
        document = null;
        return false;
    }

    private static string ReadVersionAndToken(JsonElement parameters, out string? token)
    {
        token = null;
        try
        {
            if (parameters.ValueKind != JsonValueKind.Object
                || !parameters.TryGetProperty("version"u8, out var version)
                || version.ValueKind != JsonValueKind.String
                || !version.ValueEquals(ParameterText.Version))
            {
                return "unsupported version";
            }
            if (parameters.TryGetProperty("token"u8, out var tokenElement))
            {
                if (tokenElement.ValueKind != JsonValueKind.String)
                {
                    return "malformed token";
                }
                token = tokenElement.GetString();
            }
            return "";
        }
        catch (InvalidOperationException)
        {
            return "params are not valid text";
        }
    }

    /// <summary>
    /// Exactly the members "t" (an integer), "sign" and "params" (strings), each once, and nothing after the object.
    /// "params" comes out decoded, or null when it is not URL-safe Base64.
    /// </summary>
    private static bool TryReadShape(ReadOnlySpan<byte> body, out long t, out string sign, out byte[]? sealedParameters)
    {
        t = 0;
        sign = "";
        sealedParameters = null;
        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 4 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }
            bool hasT = false, hasSign = false, hasParams = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isT = reader.ValueTextEquals("t"u8), isSign = reader.ValueTextEquals("sign"u8), isParams = reader.ValueTextEquals("params"u8);
                if (!reader.Read())
                {
                    return false;
                }
                if (isT && !hasT && reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out t))
                {
                    hasT = true;
                }
                else if (isSign && !hasSign && reader.TokenType == JsonTokenType.String)
                {
                    sign = reader.GetString()!;
                    hasSign = true;
                }
                else if (isParams && !hasParams && reader.TokenType == JsonTokenType.String && !reader.HasValueSequence)
                {
                    // Unescaped, the text is its bytes; an escaped spelling is unescaped first (and so decodes the same).
                    bool decoded = reader.ValueIsEscaped
                        ? UrlSafeBase64.TryDecode(reader.GetString()!, out var bytes)
                        : UrlSafeBase64.TryDecode(reader.ValueSpan, out bytes);
                    sealedParameters = decoded && bytes.Length > 0 ? bytes : null;
                    hasParams = reader.ValueSpan.Length > 0;
                }
                else
                {
                    return false;
                }
            }
            return reader.TokenType == JsonTokenType.EndObject && !reader.Read()
                && hasT && hasSign && hasParams && IsLowerHex32(sign);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: invalid UTF-8 or a lone surrogate escape inside a string.
            return false;
        }
    }

    private static bool IsLowerHex32(string sign) => sign.Length == 32 && sign.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}

/// <summary>An opened envelope, or a refusal; <see cref="ReplayKey"/> is what a record shared between instances keeps.</summary>
internal sealed record GateResult(int Code, string Message, JsonDocument? Document, string? Token, UInt128 ReplayKey, long ExpiresAt) : IDisposable
{
    public JsonElement Parameters => Document?.RootElement ?? default;

    public static GateResult Refused(int code, string message) => new(code, message, null, null, default, 0);

    public void Dispose() => Document?.Dispose();
}
