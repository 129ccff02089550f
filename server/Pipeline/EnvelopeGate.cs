using System.Text.Json;
using Tarn.Protocol;

namespace Tarn.GameServer.Pipeline;

/// <summary>
/// Checks a request envelope in a fixed order: shape, cipher and padding, signature over the exact decrypted text,
/// "version", freshness of "t", replay. Each refusal names its reason in a plain message.
/// </summary>
internal sealed class EnvelopeGate(ServerKeys keys, RequestLimits limits)
{
    private readonly ReplayGuard _replays = new(limits.ReplayCapacity);

    public GateResult Open(ReadOnlyMemory<byte> body, bool checkFreshness, long now)
    {
        if (!TryReadShape(body, out long t, out var sign, out var sealedParameters))
        {
            return GateResult.Refused(ServerCodes.BadRequest, "malformed envelope");
        }
        if (!AesCfbCipher.TryDecrypt(sealedParameters, keys.AesKey, out var parameterText))
        {
            return GateResult.Refused(ServerCodes.BadRequest, "params do not decrypt");
        }
        if (!RequestSignature.Matches(sign, parameterText, keys.SignKey, t))
        {
            return GateResult.Refused(ServerCodes.BadRequest, "bad sign");
        }
        JsonElement parameters;
        try
        {
            using var document = JsonDocument.Parse(parameterText);
            parameters = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return GateResult.Refused(ServerCodes.BadRequest, "params are not JSON");
        }
        if (parameters.ValueKind != JsonValueKind.Object
            || !parameters.TryGetProperty("version", out var version)
            || version.ValueKind != JsonValueKind.String
            || version.GetString() != ParameterText.Version)
        {
            return GateResult.Refused(ServerCodes.BadRequest, "unsupported version");
        }
        if (checkFreshness && (t < now - limits.FreshnessSeconds || t > now + limits.FreshnessSeconds))
        {
            return GateResult.Refused(ServerCodes.BadRequest, "stale request time");
        }
        long expiresAt = (checkFreshness ? t : now) + limits.FreshnessSeconds + 1;
        switch (_replays.TryAccept(sealedParameters, expiresAt, now))
        {
            case ReplayGuard.Verdict.Replayed:
                return GateResult.Refused(ServerCodes.Replayed, "request already handled");
            case ReplayGuard.Verdict.Full:
                return GateResult.Refused(ServerCodes.Busy, "server busy");
        }
        string? token = null;
        if (parameters.TryGetProperty("token", out var tokenElement))
        {
            if (tokenElement.ValueKind != JsonValueKind.String)
            {
                return GateResult.Refused(ServerCodes.BadRequest, "malformed token");
            }
            token = tokenElement.GetString();
        }
        return new GateResult(ServerCodes.Ok, "", parameters, token);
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
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool IsLowerHex32(string sign) => sign.Length == 32 && sign.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}

internal sealed record GateResult(int Code, string Message, JsonElement Parameters, string? Token)
{
    public static GateResult Refused(int code, string message) => new(code, message, default, null);
}
