using Npgsql;
using Tarn.GameServer.Storage;

namespace Tarn.Server.Bench;

/// <summary>The bench's own database: a temporary SQLite file, or a new database on a PostgreSQL server, removed at the end.</summary>
internal sealed class BenchDatabase : IAsyncDisposable
{
    private readonly string? _folder;
    private readonly string? _adminConnection;
    private readonly string? _name;

    private BenchDatabase(string location, string? folder, string? adminConnection, string? name)
    {
        Location = location;
        _folder = folder;
        _adminConnection = adminConnection;
        _name = name;
    }

    /// <summary>What --db takes: the SQLite path or the PostgreSQL URI.</summary>
    public string Location { get; }

    /// <summary>The SQLite WAL file, whose size the bench follows; null on PostgreSQL.</summary>
    public string? WalPath => _folder is null ? null : Location + "-wal";

    public static async Task<BenchDatabase> CreateAsync(string? postgres)
    {
        if (postgres is null)
        {
            var folder = Path.Combine(Path.GetTempPath(), "tarn-server-bench-" + Guid.NewGuid().ToString("N"));
            return new BenchDatabase(Path.Combine(folder, "bench.db"), folder, null, null);
        }
        var admin = DatabaseLocation.PostgresConnectionString(postgres);
        var name = "tarn_bench_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            await create.ExecuteNonQueryAsync();
        }
        var uri = new Uri(postgres);
        return new BenchDatabase($"{uri.Scheme}://{uri.UserInfo}@{uri.Host}:{uri.Port}/{name}", null, admin, name);
    }

    public async ValueTask DisposeAsync()
    {
        if (_folder is not null)
        {
            Directory.Delete(_folder, recursive: true);
            return;
        }
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(_adminConnection);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE);", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
