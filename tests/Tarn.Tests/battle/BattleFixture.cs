using Engine.Testing;
using MapleKit;
using Tarn.Data;

namespace Tarn.Tests.Battle;

/// <summary>
/// A headless battle: the shipped battle assets and tables (optionally with a test level and monster table),
/// the factory loaded, a <see cref="BattleStage"/> as the view, and the level messages recorded.
/// </summary>
public sealed class BattleFixture : IDisposable, IMsg
{
    private readonly string? _assets;

    public BattleFixture(string? levelTable = null, string? monsterTable = null)
    {
        if (levelTable != null || monsterTable != null)
        {
            _assets = Directory.CreateTempSubdirectory("tarn-battle-assets-").FullName;
            Copy(GameHost.RepoAssets, _assets);
            var cfgs = Path.Combine(_assets, "Resources", "Maple", "Cfgs");
            if (levelTable != null) File.WriteAllText(Path.Combine(cfgs, "LevelCfg.json"), levelTable);
            if (monsterTable != null) File.WriteAllText(Path.Combine(cfgs, "MonsterCfg.json"), monsterTable);
        }

        Game = new GameHost(assetsRoot: _assets);
        ManagerRegistry.Create("MapleKit.PageManager")!.Initialize();
        Run(() => EntityFactory.Instance.InitData());
        BattleStage? stage = null;
        Run(async () => stage = await BattleStage.CreateAsync());
        Stage = stage!;
        LevelSystem.Instance.SetBattleView(Stage);
        LevelSystem.Instance.InitData();
        MsgMgr.Instance.Regist(eMsg.eLevelBegin, this);
        MsgMgr.Instance.Regist(eMsg.eLevelEnd, this);
    }

    public GameHost Game { get; }
    public TestHost Host => Game.Host;
    public BattleStage Stage { get; }
    public LevelSystem Levels => LevelSystem.Instance;
    public Level Level => Levels.mCurLevel ?? throw new InvalidOperationException("No level is running.");
    public List<(eMsg Msg, int Level)> Messages { get; } = new();
    public LevelData LevelData => Game.Access.mLevelData;

    /// <summary>Starts the level loop at <paramref name="storedLevel"/> (written to the level record first) and runs the intro.</summary>
    public Level Start(int storedLevel = 0)
    {
        LevelData.Level.Value = storedLevel;
        Levels.InitData();
        Run(() => Levels.SkipLevel());
        return Level;
    }

    /// <summary>Starts <paramref name="start"/> on the frame loop (so it resumes there) and steps frames until it ends.</summary>
    public void Run(Func<Task> start)
    {
        Task task = null!;
        Host.Loop.RunOnLoop(() => task = start());
        Host.Await(task);
    }

    /// <summary>The open page at <paramref name="path"/>, or null.</summary>
    public PageBase? OpenPage(string path) => Maple.FindPage(path) is { IsClosed: false } page ? page : null;

    /// <summary>Steps frames until the page at <paramref name="path"/> is open.</summary>
    public PageBase WaitForPage(string path)
    {
        Host.PumpUntil(() => OpenPage(path) != null, "Opening page " + path);
        return OpenPage(path)!;
    }

    /// <summary>Closes the open page at <paramref name="path"/> as its close button would, and lets the battle go on.</summary>
    public void ClosePage(string path)
    {
        var page = OpenPage(path) ?? throw new InvalidOperationException("Page " + path + " is not open.");
        OnLoop(page.Close);
        Host.Step(2);
    }

    /// <summary>Runs game code from the test as code on the frame loop would.</summary>
    public void OnLoop(Action action) => Host.Loop.RunOnLoop(action);

    /// <summary>Steps <paramref name="seconds"/> of game time at 60 frames a second.</summary>
    public void Advance(double seconds) => Host.Advance(seconds);

    /// <summary>Steps until the current level has spawned <paramref name="count"/> monsters (fails after 60 s of game time).</summary>
    public void StepUntilSpawned(int count)
    {
        for (var i = 0; i < 3600 && Level.mMonsterContainer.Count < count; i++) Host.Step();
        Assert.True(Level.mMonsterContainer.Count >= count, $"only {Level.mMonsterContainer.Count} of {count} monsters spawned");
    }

    public void Kill(Monster monster) => OnLoop(() => monster.DamageBlood(monster.mCurHp));

    public bool HandleMsg(eMsg ms, object? extra)
    {
        Messages.Add((ms, extra is int level ? level : -1));
        return false;
    }

    public void Dispose()
    {
        MsgMgr.Instance.UnRegist(eMsg.eLevelBegin, this);
        MsgMgr.Instance.UnRegist(eMsg.eLevelEnd, this);
        Game.Dispose();
        if (_assets == null) return;
        try
        {
            Directory.Delete(_assets, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
