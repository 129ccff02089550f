using Tarn.Server;

namespace Tarn;

/// <summary>The failures a server call of a cash-out page ends with when no answer came (network, time-out, refused session).</summary>
internal static class RequestFailure
{
    public static bool Is(Exception e) => e is OperationCanceledException or TokenInvalidException or ForbiddenException;
}
