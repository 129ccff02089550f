using System.Globalization;

namespace Tarn.Server;

/// <summary>
/// The redacted forms the server client logs: endpoints, codes, sizes and times. Tokens, device ids, auth codes,
/// signed requests and payloads are written as "&lt;redacted&gt;".
/// </summary>
internal static class ServerLog
{
    public const string Redacted = "<redacted>";

    public static string Size(string? text) => string.Create(CultureInfo.InvariantCulture, $"<redacted {text?.Length ?? 0} chars>");

    public static string Seconds(double seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>A failure's type and message; the messages of this client carry URLs and codes, never secrets.</summary>
    public static string Describe(Exception e) => e.GetType().Name + ": " + e.Message;
}
