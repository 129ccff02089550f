using Npgsql;

namespace Tarn.GameServer.Storage;

/// <summary>
/// Where the server keeps its state: a SQLite file path, or a PostgreSQL URI
/// "postgresql://user[:password]@host:port/dbname" (also "postgres://"). Without a password in the URI, the
/// PostgreSQL client's own sources apply (PGPASSWORD, the password file), which keeps it off the command line.
/// </summary>
public static class DatabaseLocation
{
    public static bool IsPostgres(string location) =>
        location.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase) || location.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The Npgsql connection string of a PostgreSQL URI; a malformed URI throws <see cref="ArgumentException"/> that never repeats the password.</summary>
    public static string PostgresConnectionString(string uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || !IsPostgres(uri) || string.IsNullOrEmpty(parsed.Host))
        {
            throw new ArgumentException("the database URI must look like postgresql://user[:password]@host:port/dbname");
        }
        var database = Uri.UnescapeDataString(parsed.AbsolutePath.TrimStart('/'));
        var userInfo = parsed.UserInfo.Split(':', 2);
        var user = Uri.UnescapeDataString(userInfo[0]);
        if (database.Length == 0 || database.Contains('/') || user.Length == 0 || parsed.Query.Length > 0 || parsed.Fragment.Length > 0)
        {
            throw new ArgumentException("the database URI must name a user and a database: postgresql://user[:password]@host:port/dbname");
        }
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = parsed.Host.Trim('[', ']'),
            Port = parsed.IsDefaultPort || parsed.Port < 0 ? 5432 : parsed.Port,
            Database = database,
            Username = user,
            MaxAutoPrepare = 32,
            AutoPrepareMinUsages = 2,
            MaxPoolSize = 40,
        };
        if (userInfo.Length == 2)
        {
            builder.Password = Uri.UnescapeDataString(userInfo[1]);
        }
        return builder.ConnectionString;
    }

    /// <summary>Opens the store a location names; a SQLite store keeps time by <paramref name="clock"/>, PostgreSQL by its own.</summary>
    public static IGameStore Open(string location, string sqliteSynchronous, TimeProvider? clock = null) =>
        IsPostgres(location)
            ? new PostgresGameStore(PostgresConnectionString(location))
            : new SqliteGameStore(location, sqliteSynchronous, clock);
}
