using System.Text.Json;
using System.Text.Json.Nodes;
using Tarn.Server;

namespace Tarn.Protocol;

/// <summary>Builds and opens the envelopes of the game server, with the keys handed in by the caller.</summary>
public sealed class EnvelopeCodec(ServerKeys keys)
{
    public ServerKeys Keys { get; } = keys;

    /// <summary>The request body: {"t", "sign", "params"} rendered like the parameter text.</summary>
    public string BuildRequestBody(object? request, string? token, long t) =>
        BuildRequestBody(ParameterText.Build(request, token), t);

    public string BuildRequestBody(string parameterText, long t)
    {
        var body = new JsonObject
        {
            ["t"] = t,
            ["sign"] = RequestSignature.Compute(parameterText, Keys.SignKey, t),
            ["params"] = AesCfbCipher.Encrypt(parameterText, Keys.AesKey),
        };
        return body.ToJsonString(ProtocolJson.Indented);
    }

    /// <summary>The reply text; a payload is sent only with code 0.</summary>
    public string SealReply<T>(int code, string message, T? data) =>
        JsonSerializer.Serialize(ReplyEnvelope(code, message, data), ProtocolJson.Compact);

    /// <summary>The reply as UTF-8 bytes, ready to send.</summary>
    public byte[] SealReplyUtf8<T>(int code, string message, T? data) =>
        JsonSerializer.SerializeToUtf8Bytes(ReplyEnvelope(code, message, data), ProtocolJson.Compact);

    private ServerResponseEncrypt ReplyEnvelope<T>(int code, string message, T? data)
    {
        var envelope = new ServerResponseEncrypt { code = code, message = message, data = "" };
        if (code == ServerCodes.Ok && data is not null)
        {
            // The payload's type is the runtime type, as a caller holding it as object expects it on the wire.
            envelope.data = AesCfbCipher.Encrypt(JsonSerializer.SerializeToUtf8Bytes(data, data.GetType(), ProtocolJson.Compact), Keys.AesKey);
        }
        return envelope;
    }

    /// <summary>
    /// Opens a reply: the envelope is parsed, the payload decrypted and read as <typeparamref name="T"/> directly.
    /// A text that is not a reply envelope, or a payload that does not decrypt or parse, throws <see cref="FormatException"/>.
    /// </summary>
    public ServerResponse<T> OpenReply<T>(string replyText)
    {
        ServerResponseEncrypt? envelope;
        try
        {
            envelope = JsonSerializer.Deserialize<ServerResponseEncrypt>(replyText, ProtocolJson.Compact);
        }
        catch (JsonException e)
        {
            throw new FormatException("the reply is not a JSON envelope", e);
        }
        if (envelope is null)
        {
            throw new FormatException("the reply is not a JSON envelope");
        }
        var response = new ServerResponse<T> { code = envelope.code, message = envelope.message ?? "" };
        if (envelope.code != ServerCodes.Ok || string.IsNullOrEmpty(envelope.data))
        {
            return response;
        }
        if (!AesCfbCipher.TryDecrypt(envelope.data, Keys.AesKey, out var plain))
        {
            throw new FormatException("the reply payload does not decrypt");
        }
        try
        {
            response.data = JsonSerializer.Deserialize<T>(plain, ProtocolJson.Compact);
        }
        catch (JsonException e)
        {
            throw new FormatException("the reply payload is not the expected record", e);
        }
        return response;
    }
}
