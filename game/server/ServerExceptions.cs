namespace Tarn.Server;

/// <summary>The server refused the session token (missing, unknown or replaced by a later login).</summary>
public sealed class TokenInvalidException : Exception
{
    public TokenInvalidException()
        : base("the server refused the session token")
    {
    }
}

/// <summary>The server refused a request with a plain message.</summary>
public sealed class ForbiddenException : Exception
{
    public readonly string message;

    public ForbiddenException(string message)
        : base(message)
    {
        this.message = message;
    }
}
