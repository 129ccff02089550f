using System.Text.Json;
using Tarn.Protocol;

namespace Tarn.GameServer.Pipeline;

/// <summary>
/// Checks a request envelope in a fixed order: shape, cipher and padding, signature over the exact decrypted text,
/// "version", freshness of "t", replay (in this instance; a shared record is asked after). Each refusal names its reason in a plain message.
/// </summary>
internal sealed class EnvelopeGate(ServerKeys keys, RequestLimits limits)
{
    private readonly ReplayGuard _replays = new(limits.ReplayCapacity);

    public GateResult Open(ReadOnlyMemory<byte> body, bool checkFreshness, long now)
    {
        if (!TryReadShape(body, out long t, out var sign, out var sealedText))
        {
            return GateResult.Refused(ServerCodes.BadRequest, "malformed envelope");
        }
        if (!UrlSafeBase64.TryDecode(sealedText, out var sealedParameters)
            || !AesCfbCipher.TryDecrypt(sealedParameters, keys.AesKey, out var parameterText))
        {
            return GateResult.Refused(ServerCodes.BadRequest, "params do not decrypt");
        }
        if (!RequestSignature.Matches(sign, parameterText, keys.SignKey, t))
        {
            return GateResult.Refused(ServerCodes.BadRequest, "bad sign");
        }
        if (!TryReadParameters(parameterText, out var parameters, out var token, out var refusal))
        {
            return GateResult.Refused(ServerCodes.BadRequest, refusal);
        }
        if (checkFreshness && (t < now - limits.FreshnessSeconds || t > now + limits.FreshnessSeconds))
        {
            return GateResult.Refused(ServerCodes.BadRequest, "stale request time");
        }
        long expiresAt = (checkFreshness ? t : now) + limits.FreshnessSeconds + 1;
        var replayKey = ReplayGuard.Key(sealedParameters);
        switch (_replays.TryAccept(replayKey, expiresAt, now))
        {
            case ReplayGuard.Verdict.Replayed:
                return GateResult.Refused(ServerCodes.Replayed, "request already handled");
            case ReplayGuard.Verdict.Full:
                return GateResult.Refused(ServerCodes.Busy, "server busy");
        }
        return new GateResult(ServerCodes.Ok, "", parameters, token, replayKey, expiresAt);
    }

    /// <summary>
    /// The parameter object with its "version" and optional "token". A lone surrogate escape ("\ud800") parses as JSON
    /// but cannot become a string, which <see cref="JsonElement.GetString"/> reports as an invalid operation.
    /// </summary>
    private static bool TryReadParameters(string parameterText, out JsonElement parameters, out string? token, out string refusal)
    {
        parameters = default;
        token = null;
        try
        {
            using (var document = JsonDocument.Parse(parameterText))
            {
                parameters = document.RootElement.Clone();
            }
            if (parameters.ValueKind != JsonValueKind.Object
                || !parameters.TryGetProperty("version", out var version)
                || version.ValueKind != JsonValueKind.String
                || version.GetString() != ParameterText.Version)
            {
                refusal = "unsupported version";
                return false;
            }
            if (parameters.TryGetProperty("token", out var tokenElement))
            {
                if (tokenElement.ValueKind != JsonValueKind.String)
                {
                    refusal = "malformed token";
                    return false;
                }
                token = tokenElement.GetString();
            }
            refusal = "";
            return true;
        }
        catch (JsonException)
        {
            refusal = "params are not JSON";
            return false;
        }
        catch (InvalidOperationException)
        {
            refusal = "params are not valid text";
            return false;
        }
    }

    private static bool TryReadShape(ReadOnlyMemory<byte> body, out long t, out string sign, out string sealedParameters)
    {
        t = 0;
        sign = sealedParameters = "";
        try
        {
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            int members = 0;
            bool hasT = false, hasSign = false, hasParams = false;
            foreach (var member in root.EnumerateObject())
            {
                members++;
                switch (member.Name)
                {
                    case "t" when !hasT && member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt64(out t):
                        hasT = true;
                        break;
                    case "sign" when !hasSign && member.Value.ValueKind == JsonValueKind.String:
                        sign = member.Value.GetString()!;
                        hasSign = true;
                        break;
                    case "params" when !hasParams && member.Value.ValueKind == JsonValueKind.String:
                        sealedParameters = member.Value.GetString()!;
                        hasParams = true;
                        break;
                    default:
                        return false;
                }
            }
            return members == 3 && hasT && hasSign && hasParams && IsLowerHex32(sign) && sealedParameters.Length > 0;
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
internal sealed record GateResult(int Code, string Message, JsonElement Parameters, string? Token, UInt128 ReplayKey, long ExpiresAt)
{
    public static GateResult Refused(int code, string message) => new(code, message, default, null, default, 0);
}
