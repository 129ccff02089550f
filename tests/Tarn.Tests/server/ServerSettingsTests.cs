/*
 * Checks how ServerSettings is built: which server URLs it takes, and where URL and keys come
 * from. FromEnvironment receives a lookup function from name to value, so the tests supply their
 * own variables and leave those of the process alone. Keys come from the variables when given,
 * otherwise from a file in the keys folder.
 */
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.Tests.Server;

public sealed class ServerSettingsTests
{
    [Theory]
    [InlineData("https://game.example.com/dev", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://127.8.0.3:5080/dev", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://game.example.com/dev", false)]
    [InlineData("http://192.168.1.10:5080", false)]
    [InlineData("ftp://game.example.com", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("game.example.com", false)]
    [InlineData("", false)]
    public void Only_https_or_http_to_this_machine_is_accepted(string url, bool allowed)
    {
        Assert.Equal(allowed, ServerSettings.IsAllowedUrl(url));
        if (!allowed)
        {
            // The constructor enforces the same rule, so a refused URL cannot get in by skipping
            // IsAllowedUrl.
            Assert.Throws<ArgumentException>(() => new ServerSettings(url, ServerKeys.Generate()));
        }
    }

    [Fact]
    public void The_environment_gives_url_and_keys_and_the_keys_never_show_in_text()
    {
        var keys = ServerKeys.Generate();
        var environment = new Dictionary<string, string?>
        {
            ["TARN_SERVER_URL"] = "https://game.example.com/dev/",
            ["TARN_SIGN_KEY"] = keys.SignKey,
            ["TARN_AES_KEY"] = keys.AesKey,
            ["TARN_SERVER_SECRET"] = keys.ServerSecret,
        };

        // The URL was given with a trailing slash and is expected back without it. The
        // payload-logging switch is not set, which must leave it off.
        var settings = ServerSettings.FromEnvironment(name => environment.GetValueOrDefault(name));

        Assert.Equal("https://game.example.com/dev", settings.ServerUrl);
        Assert.Equal(keys, settings.Keys);
        Assert.False(settings.LogPayloads);
        Assert.DoesNotContain(keys.AesKey, settings.ToString());
        Assert.DoesNotContain(keys.SignKey, settings.ToString());
    }

    [Fact]
    public void Without_key_variables_the_keys_come_from_a_user_only_file_in_the_keys_folder()
    {
        // The inner "keys" folder does not exist yet, so loading the settings has to create it.
        var folder = Path.Combine(Directory.CreateTempSubdirectory("tarn-keys-").FullName, "keys");
        string? Environment(string name) => name switch
        {
            "TARN_SERVER_URL" => "http://127.0.0.1:5080",
            "TARN_KEYS_DIR" => folder,
            _ => null,
        };

        // The first call finds no file and must create keys; the second can return equal ones only
        // by reading them back.
        var first = ServerSettings.FromEnvironment(Environment);
        var second = ServerSettings.FromEnvironment(Environment);

        Assert.Equal(first.Keys, second.Keys);
        var file = Path.Combine(folder, ServerKeysFile.FileName);
        // Unix file modes are not available on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    [Fact]
    public void Without_a_server_url_there_are_no_settings()
    {
        var failure = Assert.Throws<InvalidOperationException>(() => ServerSettings.FromEnvironment(_ => null));

        Assert.Contains("TARN_SERVER_URL", failure.Message);
    }
}
