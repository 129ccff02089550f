using Npgsql;
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Tests;

/// <summary>
/// A fresh database on the throw-away PostgreSQL cluster that ./test starts and names in TARN_TEST_POSTGRES
/// (a URI to its maintenance database), dropped again at the end. Without that cluster the test is skipped.
/// </summary>
public sealed class PostgresTestDatabase : IAsyncDisposable
{
    public const string Variable = "TARN_TEST_POSTGRES";

    private readonly string _adminConnection;
    private readonly string _name;

    private PostgresTestDatabase(string adminConnection, string name, string uri)
    {
        _adminConnection = adminConnection;
        _name = name;
        Uri = uri;
    }

    /// <summary>The URI of the new database, as --db takes it.</summary>
    public string Uri { get; }

    public static async Task<PostgresTestDatabase> CreateAsync()
    {
        var admin = Environment.GetEnvironmentVariable(Variable);
        Skip.If(string.IsNullOrEmpty(admin), $"PostgreSQL half skipped: {Variable} is not set (./test starts a throw-away cluster and sets it)");
        var adminConnection = DatabaseLocation.PostgresConnectionString(admin!);
        var name = "tarn_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(adminConnection))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            await create.ExecuteNonQueryAsync();
        }
        var parsed = new System.Uri(admin!);
        var uri = $"{parsed.Scheme}://{parsed.UserInfo}@{parsed.Authority[(parsed.Authority.IndexOf('@') + 1)..]}/{name}";
        return new PostgresTestDatabase(adminConnection, name, uri);
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(_adminConnection);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE);", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
