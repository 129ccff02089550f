using System.Numerics;
using Engine;
using MapleKit;

namespace Tarn.Audio.Bench;

/// <summary>
/// The game's sound path under a storm, headless: the shipped clips, the real resource and audio managers, and a
/// recording output whose one-shot plays last as long as their clips (<see cref="PlaySeconds"/> for any other). Each frame a full board fires (every pet
/// calls the shot sound, every bullet the hit sound); every two seconds a wave of twelve monsters dies at once and
/// their red packets fly in.
/// </summary>
internal sealed class SoundStorm : IDisposable
{
    public const double Step = 1.0 / 60;
    public const double PlaySeconds = 0.3;
    public const int Pets = 15;
    public const int Wave = 12;
    public const int WaveEvery = 120;

    private readonly string _dataDir;
    private readonly Action _storm;
    private int _frame;

    public SoundStorm()
    {
        Log.Sink = static (level, text) =>
        {
            if (level >= LogLevel.Warning) Console.Error.WriteLine(text);
        };
        _storm = Storm;
        _dataDir = Directory.CreateTempSubdirectory("tarn-audio-bench-").FullName;
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, _dataDir);
        Runtime = new Runtime(new Vector2(720, 1280));
        Runtime.MakeCurrent();
        Runtime.SetService(new AssetStore(RepoAssets()));
        Runtime.SetService(new Preferences(Path.Combine(_dataDir, Preferences.FileName)));
        Output = new RecordingAudioBackend { KeepPlays = false, UseClipLength = true, PlaySeconds = PlaySeconds };
        Runtime.Service<AudioOutput>().Backend = Output;
        foreach (var name in new[] { "MapleKit.AAResManager", "MapleKit.AudioManager" }) ManagerRegistry.Create(name)!.Initialize();
        GameSounds.Install();
        Runtime.Loop.RunOnLoop(GameSounds.PlayMainMusic);
        // Every clip is loaded once (loads finish off the loop), then the storm runs until the pools are warm.
        foreach (var path in GameSounds.AllPaths) Runtime.Loop.RunOnLoop(() => AudioManager.Required.PlaySound(path));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Output.PlayCount < GameSounds.AllPaths.Length + 1)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the clips did not load");
            Runtime.Loop.Tick(Step);
            Thread.Sleep(1);
        }
        for (var i = 0; i < 1200; i++) Frame();
    }

    public Runtime Runtime { get; }
    public RecordingAudioBackend Output { get; }
    public AudioManager Audio => AudioManager.Required;

    /// <summary>One frame: the storm's sound calls on the loop, then the loop's tick (where finished players are released).</summary>
    public void Frame()
    {
        Runtime.Loop.RunOnLoop(_storm);
        Runtime.Loop.Tick(Step);
        _frame++;
    }

    private void Storm()
    {
        for (var i = 0; i < Pets; i++)
        {
            GameSounds.PetShot();
            GameSounds.MonsterHit();
        }
        if (_frame % WaveEvery != 0) return;
        for (var i = 0; i < Wave; i++)
        {
            GameSounds.MonsterDie();
            GameSounds.FlyArrive();
        }
        GameSounds.LevelPassed();
    }

    private static string RepoAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx"))) return Path.Combine(dir.FullName, "assets");
        }
        throw new DirectoryNotFoundException("The repository's assets folder was not found.");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
