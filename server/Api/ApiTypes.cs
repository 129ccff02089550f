using System.Text.Json;
using Tarn.Protocol;

namespace Tarn.GameServer.Api;

/// <summary>One accepted request as the handlers see it.</summary>
internal sealed class ApiCall(JsonElement parameters, long? accountId, long now, int today, string remoteAddress, CancellationToken cancel)
{
    public long? AccountId { get; } = accountId;
    public long Account => AccountId ?? throw new InvalidOperationException("this endpoint has no account");
    public long Now { get; } = now;
    public int Today { get; } = today;
    public string RemoteAddress { get; } = remoteAddress;
    public CancellationToken Cancel { get; } = cancel;

    /// <summary>Fen of the withdrawal this call's change holds, once it holds one; counted when the change is stored.</summary>
    public int HeldWithdrawalFen { get; set; }

    /// <summary>
    /// The request record; fields of the wrong JSON type, null for a field that cannot be null, and strings that are
    /// not valid text (a lone surrogate escape) refuse the request; missing fields keep their defaults.
    /// </summary>
    public T Read<T>() where T : new()
    {
        try
        {
            return parameters.Deserialize<T>(RequestJson) ?? new T();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new BadFieldsException();
        }
    }

    private static readonly JsonSerializerOptions RequestJson = new(ProtocolJson.Compact) { RespectNullableAnnotations = true };
}

internal sealed class BadFieldsException : Exception
{
    public BadFieldsException() : base("bad request fields")
    {
    }
}

internal sealed record ApiResult(int Code, string Message, object? Data)
{
    public static ApiResult Ok(object? data) => new(ServerCodes.Ok, "", data);

    public static ApiResult Fail(int code, string message) => new(code, message, null);
}

internal sealed record ApiEndpoint(string Path, bool NeedsToken, bool CheckFreshness, Func<ApiCall, Task<ApiResult>> Handle);
