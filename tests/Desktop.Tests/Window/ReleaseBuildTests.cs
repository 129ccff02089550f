namespace Desktop.Tests.Window;

/// <summary>
/// The player's build made by tools/publish.sh (once, into a temporary folder): one self-contained executable with
/// its native libraries, assets and notices beside it, that starts with no .NET SDK reachable, loads SDL2, OpenAL
/// Soft and SQLite, draws its first frame headless and starts its embedded game server.
/// </summary>
public sealed class ReleaseBuildTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-release-").FullName;

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("The repository was not found above the test binaries.");
    }

    [SkippableFact]
    public void The_published_game_runs_from_its_folder_without_the_sdk_to_its_first_frame_and_its_server()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the Linux build is checked on Linux");
        var release = Path.Combine(_dir, "release");
        var bash = Tools.Find("bash") ?? "/bin/bash";
        var output = Tools.Run(bash, [Path.Combine(RepoRoot(), "tools", "publish.sh"), "linux-x64", release], timeoutMs: 20 * 60_000);
        Assert.Contains("Release build for linux-x64", output);

        var files = Directory.GetFiles(release).Select(Path.GetFileName).ToHashSet();
        Assert.Contains("Tarn.Desktop", files);
        Assert.DoesNotContain("Tarn.Desktop.dll", files);       // one executable, not a folder of assemblies
        Assert.DoesNotContain(files, f => f!.EndsWith(".pdb", StringComparison.Ordinal) || f.EndsWith(".deps.json", StringComparison.Ordinal));
        Assert.Superset(new HashSet<string?> { "libSDL2-2.0.so.0", "libopenal.so", "libe_sqlite3.so", "tarn.desktop", "tarn.png", "THIRD-PARTY-NOTICES.md" }, files);
        Assert.True(File.Exists(Path.Combine(release, "assets", "Resources", "Fonts", "WenQuanYiMicroHei.ttf")));
        // Every native library the build ships is named in the notices.
        var notices = File.ReadAllText(Path.Combine(release, "THIRD-PARTY-NOTICES.md"));
        Assert.All(files.Where(f => f!.EndsWith(".so", StringComparison.Ordinal) || f.Contains(".so.", StringComparison.Ordinal)), f => Assert.Contains($"`{f}`", notices));

        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        var wav = Path.Combine(_dir, "device.wav");
        var alsoft = Path.Combine(_dir, "alsoft.conf");
        File.WriteAllText(alsoft, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
        var empty = Directory.CreateDirectory(Path.Combine(_dir, "no-tools")).FullName;
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = data,
            ["PATH"] = empty,
            ["TARN_DATA_DIR"] = data,
            ["SDL_VIDEODRIVER"] = "offscreen",
            ["ALSOFT_CONF"] = alsoft,
            ["ALSOFT_DRIVERS"] = "wave",
        };
        using var app = DesktopApp.StartExecutable(Path.Combine(release, "Tarn.Desktop"), _dir, environment, "--headless");
        app.WaitForLine("First frame drawn", TimeSpan.FromSeconds(120));
        app.WaitForLine("Embedded game server listening", TimeSpan.FromSeconds(120));
        Assert.Equal(0, app.Stop());
        Assert.Contains("Audio: sound device opened", app.Log);
        Assert.Contains($"Assets from {Path.Combine(release, "assets")}", app.Log);
        Assert.DoesNotContain("[Error]", app.Log);
    }

    public void Dispose() => WindowTest.DeleteFolder(_dir);
}
