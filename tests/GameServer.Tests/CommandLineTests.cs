using Tarn.GameServer.Hosting;
using Tarn.Protocol;

namespace Tarn.GameServer.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-command-line-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private Func<string, string?> Environment(string? db)
    {
        var keys = ServerKeys.Generate();
        var values = new Dictionary<string, string?>
        {
            ["TARN_SERVER_DB"] = db,
            ["TARN_DATA_DIR"] = _folder,
            ["TARN_SIGN_KEY"] = keys.SignKey,
            ["TARN_AES_KEY"] = keys.AesKey,
            ["TARN_SERVER_SECRET"] = keys.ServerSecret,
        };
        return name => values.GetValueOrDefault(name);
    }

    [Theory]
    [InlineData(new[] { "--db", "postgresql://tarn:pw@127.0.0.1:5432/game" }, null, "postgresql://tarn:pw@127.0.0.1:5432/game")]
    [InlineData(new string[0], "postgres://tarn@db/game", "postgres://tarn@db/game")]
    [InlineData(new[] { "--db", "/srv/tarn/game.db" }, "postgres://tarn@db/game", "/srv/tarn/game.db")]
    public void Database_comes_from_the_option_before_the_environment(string[] args, string? environment, string expected) =>
        Assert.Equal(expected, CommandLine.Parse(args, Environment(environment)).DatabasePath);

    [Fact]
    public void Sqlite_in_the_data_folder_is_the_default() =>
        Assert.Equal(Path.Combine(_folder, "server", "tarn-server.db"), CommandLine.Parse([], Environment(null)).DatabasePath);

    [Fact]
    public void A_malformed_database_uri_is_a_usage_error_that_does_not_repeat_the_password()
    {
        var error = Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--db", "postgresql://tarn:secret@127.0.0.1:5432"], Environment(null)));
        Assert.DoesNotContain("secret", error.Message);
    }
}
