using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Tarn.GameServer.Observability;

/// <summary>
/// The server's console log: one line per event, as plain text ("simple", the default) or as one JSON object a line
/// ("json", set by Logging:Console:FormatterName) carrying the request's trace id; the "Logging" section of the
/// host configuration can raise or lower levels as in any ASP.NET Core service.
/// </summary>
internal static class ServerLogging
{
    private const string FormatterKey = "Logging:Console:FormatterName";

    /// <summary>The formatter named in the configuration that the server cannot write, as one line, or null.</summary>
    public static string? Problem(IConfiguration? configuration) =>
        Formatter(configuration) is ConsoleFormatterNames.Simple or ConsoleFormatterNames.Json
            ? null
            : $"{FormatterKey} must be {ConsoleFormatterNames.Simple} or {ConsoleFormatterNames.Json}";

    public static void Configure(ILoggingBuilder logging, GameServerOptions options)
    {
        logging.ClearProviders();
        bool json = Formatter(options.Configuration) == ConsoleFormatterNames.Json;
        if (json)
        {
            logging.AddJsonConsole(console =>
            {
                // The request's scope holds its TraceId, SpanId and RequestId.
                console.IncludeScopes = true;
                console.UseUtcTimestamp = true;
                console.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        }
        else
        {
            logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "HH:mm:ss ";
            });
        }
        logging.SetMinimumLevel(options.MinimumLogLevel);
        logging.AddFilter("Microsoft", LogLevel.Warning);
        // With its logger enabled at any level, hosting opens a log scope and an Activity for every request. Plain text
        // has no use for either, and the server writes its own request line; the JSON log wants the scope's trace id,
        // and hosting writes nothing itself at Warning.
        logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", json ? LogLevel.Warning : LogLevel.None);
        if (options.Configuration is { } configuration)
        {
            logging.AddConfiguration(configuration.GetSection("Logging"));
        }
        options.ConfigureLogging?.Invoke(logging);
    }

    private static string Formatter(IConfiguration? configuration) =>
        configuration?[FormatterKey]?.Trim().ToLowerInvariant() is { Length: > 0 } name ? name : ConsoleFormatterNames.Simple;
}
