using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Npgsql;
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Observability;

/// <summary>Ready while the database answers a trivial query within the timeout, on a connection of its own.</summary>
internal sealed class DatabaseHealthCheck : IHealthCheck
{
    private readonly Func<CancellationToken, Task> _ask;
    private readonly TimeSpan _timeout;
    private readonly ServerMetrics _metrics;

    public DatabaseHealthCheck(string location, TimeSpan timeout, ServerMetrics metrics)
    {
        _timeout = timeout;
        _metrics = metrics;
        _ask = DatabaseLocation.IsPostgres(location) ? AskPostgres(location, timeout) : AskSqlite(location);
    }

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel = default)
    {
        using var budget = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        budget.CancelAfter(_timeout);
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            await _ask(budget.Token).ConfigureAwait(false);
            _metrics.Database("ready", started);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is NpgsqlException or SqliteException or OperationCanceledException or TimeoutException or IOException)
        {
            // The reason names the failure's kind only: a driver's message may carry the server's address or user.
            return HealthCheckResult.Unhealthy("the database did not answer: " + e.GetType().Name);
        }
    }

    private static Func<CancellationToken, Task> AskPostgres(string location, TimeSpan timeout)
    {
        // A small pool of its own, so a full pool of changes does not make the server look dead, and the reverse.
        var connectionString = new NpgsqlConnectionStringBuilder(DatabaseLocation.PostgresConnectionString(location))
        {
            ApplicationName = "tarn-health",
            MaxPoolSize = 2,
            Timeout = Math.Max(1, (int)Math.Ceiling(timeout.TotalSeconds)),
            CommandTimeout = Math.Max(1, (int)Math.Ceiling(timeout.TotalSeconds)),
        }.ConnectionString;
        return async cancel =>
        {
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync(cancel).ConfigureAwait(false);
            await using var command = new NpgsqlCommand("SELECT 1;", connection);
            await command.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        };
    }

    private static Func<CancellationToken, Task> AskSqlite(string path)
    {
        var connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = true }.ToString();
        return async cancel =>
        {
            await using var connection = new SqliteConnection(connectionString);
            await connection.OpenAsync(cancel).ConfigureAwait(false);
            await using var command = new SqliteCommand("SELECT count(*) FROM sqlite_schema;", connection);
            await command.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        };
    }
}
