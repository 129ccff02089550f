/*
 * Writes settings files into a temporary folder, passes ClientSettings.Resolve a made-up
 * environment and the list of file paths, and checks the server address, keys and source it picks.
 * A null result means that no server is configured and the embedded one is used. Unusable files
 * must raise InvalidDataException with the file's path in the message. The environment is a lookup
 * delegate, so the process's own variables play no part.
 */
using Tarn.Desktop.Hosting;
using Tarn.Protocol;
using Tarn.Server;

namespace Desktop.Tests.Hosting;

/// <summary>Which server a player's install talks to: the settings files, the environment over them, else the embedded server.</summary>
public sealed class ClientSettingsTests : IDisposable
{
    /// <summary>
    /// Static because the static Cases build their file text from these keys, and the test method
    /// must compare against the same values; two separate sets show which source won.
    /// </summary>
    private static readonly ServerKeys FileKeys = ServerKeys.Generate();
    private static readonly ServerKeys VariableKeys = ServerKeys.Generate();
    private readonly string _folder = Directory.CreateTempSubdirectory("tarn-client-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string UserFile => Path.Combine(_folder, "config", "tarn", ClientSettings.FileName);
    private string PackagedFile => Path.Combine(_folder, "app", ClientSettings.FileName);

    /// <summary>
    /// Without keys the text holds only the address. With keys it also has a comment and a trailing
    /// comma, so the parser has to accept both in a player's hand-edited file.
    /// </summary>
    private static string Settings(string url, ServerKeys? keys = null) => keys == null
        ? $$"""{ "server_url": "{{url}}" }"""
        : $$"""
          {
            // the player's own server
            "server_url": "{{url}}",
            "sign_key": "{{keys.SignKey}}", "aes_key": "{{keys.AesKey}}", "server_secret": "{{keys.ServerSecret}}",
          }
          """;

    /// <summary>Files present (user's, packaged), variables set, and the URL, key set and source expected (null: embedded).</summary>
    public static TheoryData<string, string?, string?, string?, bool, string?, string?, string?> Cases => new()
    {
        { "nothing configured", null, null, null, false, null, null, null },
        { "the user's file", Settings("https://user.example/dev", FileKeys), null, null, false, "https://user.example/dev", "file", "user" },
        { "the packaged file", null, Settings("https://packaged.example", FileKeys), null, false, "https://packaged.example", "file", "packaged" },
        { "the user's file over the packaged one", Settings("https://user.example", FileKeys), Settings("https://packaged.example"), null, false, "https://user.example", "file", "user" },
        { "the variable's address over the file", Settings("https://user.example", FileKeys), null, "https://variable.example", false, "https://variable.example", "keys file", ServerSettings.ServerUrlVariable },
        { "the variables' keys over the file's", Settings("https://user.example", FileKeys), null, null, true, "https://user.example", "variables", "user" },
        { "a file without keys uses the keys file", Settings("http://127.0.0.1:8080"), null, null, false, "http://127.0.0.1:8080", "keys file", "user" },
        { "a file without an address", """{ "log_payloads": true }""", null, null, false, null, null, null },
    };

    /// <summary>
    /// When the address comes from the variable, the file's keys are passed over as well and the
    /// keys file is used, so keys written for one server are not paired with another's address.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_settings_name_the_server(string _, string? user, string? packaged, string? urlVariable, bool keyVariables,
        string? url, string? keys, string? source)
    {
        // A null text writes nothing, which leaves that file absent for the case.
        Write(UserFile, user);
        Write(PackagedFile, packaged);
        var keysFolder = Path.Combine(_folder, "keys");

        // The order of the paths is their precedence: the user's file comes before the packaged
        // one.
        var configured = ClientSettings.Resolve(Environment(urlVariable, keyVariables, keysFolder), [UserFile, PackagedFile]);

        Assert.Equal(url, configured?.Settings.ServerUrl);
        if (configured == null) return;
        // For "keys file", loading from the same folder must return the keys that Resolve got
        // there, which holds only if they were stored on disk.
        var expectedKeys = keys switch
        {
            "file" => FileKeys,
            "variables" => VariableKeys,
            _ => ServerKeysFile.LoadOrCreate(keysFolder),
        };
        Assert.Equal(expectedKeys, configured.Settings.Keys);
        // Cases is static and cannot know this instance's folder, so it uses the labels "user" and
        // "packaged", turned into paths here; a variable's name passes through unchanged.
        Assert.Equal(source switch { "user" => UserFile, "packaged" => PackagedFile, _ => source }, configured.Source);
    }

    [Theory]
    [InlineData("{ \"server_url\": ", "cannot be read")]
    [InlineData("{ \"server_url\": \"http://tarn.example\" }", "must be https")]
    [InlineData("{ \"server_url\": \"https://tarn.example\", \"sign_key\": \"only-one\" }", "name all three or none")]
    [InlineData("{ \"server_url\": \"https://tarn.example\", \"sign_key\": \"short\", \"aes_key\": \"short\", \"server_secret\": \"short\" }", "cannot be used")]
    public void A_settings_file_that_cannot_be_used_is_refused_naming_it(string text, string reason)
    {
        Write(UserFile, text);

        // Plain http is refused here for a named host, while the cases above accept it for
        // 127.0.0.1.
        var refused = Assert.Throws<InvalidDataException>(() => ClientSettings.Resolve(Environment(null, false, _folder), [UserFile]));

        Assert.Contains(UserFile, refused.Message, StringComparison.Ordinal);
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_users_file_lives_in_the_config_folder()
    {
        var locations = ClientSettings.Locations(name => name == "XDG_CONFIG_HOME" ? "/home/player/.cfg" : null);
        Assert.Equal(Path.Combine("/home/player/.cfg", "tarn", ClientSettings.FileName), locations[0]);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, ClientSettings.FileName), locations[1]);
        // A relative XDG_CONFIG_HOME is ignored in favour of the .config folder. Only the end of
        // the path is checked, since its start depends on the home folder.
        var relative = ClientSettings.Locations(name => name == "XDG_CONFIG_HOME" ? "relative/cfg" : null);
        Assert.EndsWith(Path.Combine(".config", "tarn", ClientSettings.FileName), relative[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Stands in for the environment lookup: the three key variables have values only when keys is
    /// true, and any name not listed reads as unset.
    /// </summary>
    private static Func<string, string?> Environment(string? url, bool keys, string keysFolder) => name => name switch
    {
        ServerSettings.ServerUrlVariable => url,
        ServerSettings.KeysDirVariable => keysFolder,
        ServerKeysFile.SignKeyVariable when keys => VariableKeys.SignKey,
        ServerKeysFile.AesKeyVariable when keys => VariableKeys.AesKey,
        ServerKeysFile.ServerSecretVariable when keys => VariableKeys.ServerSecret,
        _ => null,
    };

    private static void Write(string path, string? text)
    {
        if (text == null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
