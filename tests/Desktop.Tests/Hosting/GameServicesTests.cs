/*
 * Starts GameServices inside the test process and watches the GameServerLink it provides. The
 * function handed to GameServices decides the path: settings from a file lead to the named server,
 * null leads to the embedded one, and an unreadable file leads to no server. Each test gets a
 * temporary data folder, where the presence or absence of the embedded database shows which path
 * was taken. StartAsync holds the call order that the tests share.
 */
using Engine;
using Tarn.Desktop.Hosting;
using Tarn.Protocol;
using Tarn.Server;

namespace Desktop.Tests.Hosting;

/// <summary>
/// The game server a desktop start provides: the one its settings file names, or the embedded one, which — when
/// it cannot start — says why and offers the way out that lets the next start begin afresh.
/// </summary>
[Collection(nameof(GameServicesTests))]
public sealed class GameServicesTests : IDisposable
{
    /// <summary>
    /// Upper limit for one start; WaitAsync throws a TimeoutException when it runs out, so a hung
    /// start fails the test.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(60);
    private readonly string _dataDir = Directory.CreateTempSubdirectory("tarn-services-").FullName;
    private readonly Runtime _runtime = new();

    public GameServicesTests()
    {
        // The embedded server's files go into this folder, so it must be set before any services
        // start.
        _runtime.DataFolder = _dataDir;
        _runtime.MakeCurrent();
    }

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Fact]
    public async Task The_settings_files_server_address_and_keys_are_used_instead_of_the_embedded_server()
    {
        var keys = ServerKeys.Generate();
        var file = Path.Combine(_dataDir, "config", ClientSettings.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // With two dollar signs only double braces are filled in, and the single ones stay as
        // JSON.
        File.WriteAllText(file, $$"""{ "server_url": "https://play.tarn.example/dev", "sign_key": "{{keys.SignKey}}", "aes_key": "{{keys.AesKey}}", "server_secret": "{{keys.ServerSecret}}" }""");

        // The first argument answers null to everything, so the settings can come from the file
        // alone.
        var link = await StartAsync(new GameServices(() => ClientSettings.Resolve(_ => null, [file])));

        Assert.True(await link.WhenReady);
        Assert.Equal("https://play.tarn.example/dev", GameConsts.SERVER_URL);
        Assert.Equal(keys, GameConsts.Settings.Keys);
        // No database in the data folder shows that the embedded server was not prepared at all.
        Assert.False(File.Exists(Path.Combine(_dataDir, EmbeddedServerFiles.DatabaseFile)));
    }

    [Fact]
    public async Task A_settings_file_that_cannot_be_read_keeps_the_game_offline_naming_it()
    {
        var file = Path.Combine(_dataDir, ClientSettings.FileName);
        File.WriteAllText(file, "{ server_url: ");

        var link = await StartAsync(new GameServices(() => ClientSettings.Resolve(_ => null, [file])));

        Assert.False(await link.WhenReady);
        Assert.Contains(file, link.OfflineReason, StringComparison.Ordinal);
        // The trouble is in the settings file, which setting the embedded server's files aside
        // would not mend.
        Assert.False(link.CanStartFresh);
        // A broken settings file must not quietly fall back to the embedded server.
        Assert.False(File.Exists(Path.Combine(_dataDir, EmbeddedServerFiles.DatabaseFile)));
    }

    [Fact]
    public async Task An_embedded_server_that_refuses_to_start_offers_the_way_out_and_the_next_start_is_fresh()
    {
        var preferences = _runtime.Service<Preferences>();
        // The stored token is the sign of an earlier login; together with the empty database it
        // brings the "holds no account" refusal.
        preferences.SetString(ServerManager.TokenKey, "a token from an earlier login");
        var database = Path.Combine(_dataDir, EmbeddedServerFiles.DatabaseFile);
        File.WriteAllBytes(database, []);

        // The block disposes the refused services before the second start uses the same runtime
        // and folder.
        await using (var refused = new GameServices(() => null))
        {
            var link = await StartAsync(refused);
            Assert.False(await link.WhenReady);
            Assert.Contains("holds no account", link.OfflineReason, StringComparison.Ordinal);
            Assert.True(link.CanStartFresh);

            Assert.True(link.StartFresh!());
        }

        Assert.True(File.Exists(database + ".bad"));
        Assert.False(File.Exists(database));
        // The old token must go with the old database; if it stayed, the next start would again
        // expect an account.
        Assert.False(preferences.HasKey(ServerManager.TokenKey));
        await using var fresh = new GameServices(() => null);
        Assert.True(await (await StartAsync(fresh)).WhenReady);
        Assert.True(File.Exists(database));
    }

    /// <summary>
    /// Start comes before StartServer, and the link is fetched from the runtime after both. A
    /// refused start also completes WhenReady, with false, so callers read the result themselves.
    /// </summary>
    private async Task<GameServerLink> StartAsync(GameServices services)
    {
        services.Start(_runtime);
        services.StartServer();
        var link = _runtime.Service<GameServerLink>();
        await link.WhenReady.WaitAsync(Budget);
        return link;
    }
}
