using Engine;
using Engine.Testing;
using MapleKit;

namespace Tarn.Testing;

/// <summary>
/// A headless game for tests: the shipped assets, a fresh temporary data folder, the framework managers the
/// game data needs and (unless asked not to) <see cref="LocalAccess"/>, with every log line captured.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly LogCapture _log = new();

    public GameHost(bool startLocalAccess = true, string? dataDir = null, string? assetsRoot = null, int seed = TestHost.DefaultSeed)
    {
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("tarn-test-").FullName;
        Host = new TestHost(seed: seed, repeatable: true);
        Host.Runtime.DataFolder = DataDir;
        // Every data folder is its own device profile: the id still derives from this machine, yet two test
        // installs never share an account, and one folder keeps its id through the loss of its files.
        Host.Runtime.SetService(new DeviceInfo { Profile = "test " + DataDir });
        Host.Runtime.SetService(new AssetStore(assetsRoot ?? RepoAssets));
        GameRegistration.RegisterManagers();
        foreach (var name in new[] { "MapleKit.TimerManager", "MapleKit.AAResManager", "MapleKit.CfgManager" })
            ManagerRegistry.Create(name)!.Initialize();
        if (startLocalAccess) StartLocalAccess();
    }

    /// <summary>The repository's assets folder, found by walking up from the test binaries.</summary>
    public static string RepoAssets
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx"))) return Path.Combine(dir.FullName, "assets");
            }
            throw new DirectoryNotFoundException("The repository's assets folder was not found.");
        }
    }

    public TestHost Host { get; }
    public string DataDir { get; }
    public string SaveDir => Path.Combine(DataDir, "GameSaveData");
    /// <summary>Every log line so far (a copy, safe to read while other threads log).</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _log.Lines;
    public LocalAccess Access => LocalAccess.Instance!;

    public LocalAccess StartLocalAccess()
    {
        var access = (LocalAccess)ManagerRegistry.Create(typeof(LocalAccess).FullName)!;
        access.Initialize();
        return access;
    }

    /// <summary>The stored JSON of a record, decrypted with the install's data key.</summary>
    public string SavedJson(string record)
    {
        var text = File.ReadAllText(Path.Combine(SaveDir, record));
        return SecurityUtils.AesDecrypt(text, DataKeyFile.GetOrCreate(DataKeyFile.DefaultPath));
    }

    /// <summary>Stores <paramref name="json"/> as a record's file, encrypted like the game's own saves.</summary>
    public void WriteSaved(string record, string json)
    {
        Directory.CreateDirectory(SaveDir);
        File.WriteAllText(Path.Combine(SaveDir, record), SecurityUtils.AesEncrypt(json, DataKeyFile.GetOrCreate(DataKeyFile.DefaultPath)));
    }

    public IEnumerable<string> Errors => _log.Errors;

    /// <summary>Ends the game as the desktop does on exit (its services are disposed), then stops capturing.</summary>
    public void Dispose()
    {
        Host.Runtime.End();
        _log.Dispose();
    }
}
