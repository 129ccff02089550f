/*
 * Runs the desktop headless on a data folder that is not there yet, stops it once its embedded
 * server listens, then compares the Unix mode of everything left on disk.
 */
using System.Runtime.Versioning;

namespace Desktop.Tests.Window;

/// <summary>A first start on a data folder that does not exist yet: every folder it makes is 0700, every file 0600.</summary>
public sealed class UserOnlyFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-user-only-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void Every_file_and_folder_a_first_start_creates_is_the_users_alone()
    {
        // Two missing levels, so the run must create the parent "new" as well as the data folder.
        var dataDir = Path.Combine(_dir, "new", "data");
        using (var app = DesktopApp.Start(_dir, new Dictionary<string, string> { ["DISPLAY"] = "", ["TARN_DATA_DIR"] = dataDir }, "--headless"))
        {
            app.WaitForLine("Embedded game server listening", TimeSpan.FromSeconds(90));
            Assert.Equal(0, app.Stop());
        }

        // The recursive listing returns only what lies below dataDir, so dataDir and its parent
        // are added by hand.
        var folders = new[] { Path.Combine(_dir, "new"), dataDir }.Concat(Directory.GetDirectories(dataDir, "*", SearchOption.AllDirectories)).ToList();
        var files = Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories);
        // Assert.All passes on an empty list, so these named files prove there was something to
        // check.
        Assert.Contains(Path.Combine(dataDir, "state", "startup.jitprofile"), files);
        Assert.Contains(Path.Combine(dataDir, "server-keys.json"), files);
        Assert.Contains(Path.Combine(dataDir, "tarn-server.db"), files);
        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // Exact equality: 0600 plus owner execute, needed to enter a folder, gives 0700; 0750
        // would fail.
        Assert.All(folders, f => Assert.True(File.GetUnixFileMode(f) == (userOnly | UnixFileMode.UserExecute), $"{f} is {File.GetUnixFileMode(f)}"));
        Assert.All(files, f => Assert.True(File.GetUnixFileMode(f) == userOnly, $"{f} is {File.GetUnixFileMode(f)}"));
    }
}
