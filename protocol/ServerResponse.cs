namespace Tarn.Server;

/// <summary>A decoded reply: <c>data</c> is present only when <c>code</c> is 0 and a payload came with it.</summary>
public sealed class ServerResponse<T>
{
    public int code;
    public string message = "";
    public T? data;
}

/// <summary>The reply envelope as it travels: <c>data</c> is the URL-safe Base64 of IV and ciphertext.</summary>
public sealed class ServerResponseEncrypt
{
    public int code;
    public string message = "";
    public string? data;
}
