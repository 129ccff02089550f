using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using OpenTelemetry.Metrics;
using Tarn.GameServer.Pipeline;
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Observability;

/// <summary>
/// GET /health/live (the process answers), GET /health/ready (the database answers in time, and on PostgreSQL the
/// clocks agree) and GET /metrics (Prometheus text), beside the API or on a port of their own.
/// </summary>
internal static class ServerObservability
{
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";
    public const string MetricsPath = "/metrics";

    private const string ReadyTag = "ready";

    /// <param name="clockAgreement">Read at each check: on PostgreSQL, whether this instance's clock agrees with the database's.</param>
    public static void AddServices(WebApplicationBuilder builder, GameServerOptions options, ServerMetrics metrics, Func<ClockAgreement?> clockAgreement)
    {
        builder.Services.AddHealthChecks()
            .AddCheck("database", new DatabaseHealthCheck(options.DatabasePath, options.Metrics.ReadyTimeout, metrics), tags: [ReadyTag])
            .AddCheck("clock", () => clockAgreement() is { InStep: false }
                ? HealthCheckResult.Unhealthy("this instance's clock is out of step with the database's")
                : HealthCheckResult.Healthy(), tags: [ReadyTag]);
        if (!options.Metrics.Enabled)
        {
            return;
        }
        builder.Services.AddOpenTelemetry().WithMetrics(meters => meters
            .AddMeter(ServerMetrics.MeterName, StorageMetrics.MeterName)
            // Every embedded server of a process makes a meter of the same name; each shows its own and the process's storage.
            .AddView(instrument => instrument.Meter == metrics.Meter || instrument.Meter.Name == StorageMetrics.MeterName
                ? null
                : MetricStreamConfiguration.Drop)
            .AddPrometheusExporter(prometheus => prometheus.ScrapeResponseCacheDurationMilliseconds = 0));
    }

    /// <summary>The address the metrics port adds: the host of the first API address, with that port.</summary>
    public static string MetricsUrl(string urls, int port)
    {
        var first = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
        var authority = first[(first.IndexOf("://", StringComparison.Ordinal) + 3)..].Split('/')[0];
        var host = authority.StartsWith('[') ? authority[..(authority.IndexOf(']') + 1)]
            : authority.LastIndexOf(':') is var colon and >= 0 ? authority[..colon] : authority;
        return $"http://{host}:{port}";
    }

    public static void Map(WebApplication app, GameServerOptions options)
    {
        int port = options.Metrics.Port;
        if (port > 0)
        {
            // Health answers on every port; the metrics port answers nothing else, and the API ports never answer /metrics.
            app.Use(async (http, next) =>
            {
                bool health = http.Request.Path.StartsWithSegments("/health");
                bool scrape = http.Request.Path.StartsWithSegments(MetricsPath);
                if (!health && scrape != (http.Connection.LocalPort == port))
                {
                    http.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
                }
                await next(http).ConfigureAwait(false);
            });
        }
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) });
        if (options.Metrics.Enabled)
        {
            app.MapPrometheusScrapingEndpoint(MetricsPath);
        }
    }
}
