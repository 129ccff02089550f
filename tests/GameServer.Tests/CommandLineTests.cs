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

    private Func<string, string?> Environment(string? db, params (string Name, string Value)[] more)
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
        foreach (var (name, value) in more)
        {
            values[name] = value;
        }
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

    [Fact]
    public void WeChat_settings_come_from_the_environment_and_key_files()
    {
        Directory.CreateDirectory(_folder);
        var keyFile = Path.Combine(_folder, "merchant.pem");
        File.WriteAllText(keyFile, "-----BEGIN PRIVATE KEY-----");
        var weChat = CommandLine.Parse([], Environment(null, ("TARN_WECHAT_APP_ID", "wx1"), ("TARN_WECHAT_APP_SECRET", "s1"),
            ("TARN_WECHATPAY_KEY_FILE", keyFile))).WeChat;
        Assert.Equal(("wx1", "s1", "-----BEGIN PRIVATE KEY-----", ""), (weChat.AppId, weChat.AppSecret, weChat.MerchantPrivateKeyPem, weChat.PayPublicKeyPem));
        Assert.True(weChat.HasApp);
        Assert.False(weChat.HasMerchant);

        var missing = Assert.Throws<ArgumentException>(() => CommandLine.Parse([], Environment(null, ("TARN_WECHATPAY_KEY_FILE", keyFile + ".none"))));
        Assert.Contains("TARN_WECHATPAY_KEY_FILE", missing.Message);
    }
}
