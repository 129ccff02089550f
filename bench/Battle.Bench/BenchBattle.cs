using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime;
using Engine;
using Game.Cfg;
using MapleKit;
using Tarn.Data;

namespace Tarn.Battle.Bench;

/// <summary>
/// The worst steady battle, headless: the shipped battle view and assets, a full board of 15 pets of level
/// <see cref="PetLevel"/> on stakes of level 5 (the shortest attack interval), and one level whose three waves put
/// four monsters on each of the three lanes. The monsters cannot be killed and walk for 1000 s, so once every
/// wave is out the pets fire without pause, every bullet flies and hits, and nothing else changes.
/// </summary>
internal sealed class BenchBattle : IDisposable
{
    public const int PetLevel = 30;
    public const double Step = 1.0 / 60;

    private const string Monsters = """
        [ { "_mIndex": 0, "_mID": 900001, "_mName": "wall", "_mBloodamount": 1e30, "_mSpeed": 1000, "_mMonterId": 1 } ]
        """;

    private const string Levels = """
        [ { "_mIndex": 0, "_mIsBoss": false, "_mLevel": 0, "_mUnlockStake": false, "_mReward": 1, "_mRewardRate": 0.01,
            "_mMasters": [ "900001_4", "900001_4", "900001_4", "900001_4", "900001_4", "900001_4", "900001_4", "900001_4", "900001_4" ] } ]
        """;

    private readonly string _dataDir;
    private readonly string _assets;

    public BenchBattle()
    {
        Log.Sink = static (level, text) =>
        {
            if (level == LogLevel.Error && !text.StartsWith("开始第", StringComparison.Ordinal)) Console.Error.WriteLine(text);
        };
        _dataDir = Directory.CreateTempSubdirectory("tarn-battle-bench-data-").FullName;
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, _dataDir);
        _assets = CopyAssets();
        Runtime = new Runtime(new Vector2(720, 1280));
        Runtime.MakeCurrent();
        Runtime.SetService(new AssetStore(_assets));
        GameRegistration.RegisterManagers();
        foreach (var name in new[] { "MapleKit.TimerManager", "MapleKit.AAResManager", "MapleKit.CfgManager", typeof(LocalAccess).FullName!, "MapleKit.PageManager" })
            ManagerRegistry.Create(name)!.Initialize();
        FillBoard();

        var canvas = Node.CreateRoot("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var load = Runtime.Service<AssetStore>().LoadAsync<Prefab>(battle_view.PATH);
        TickUntil(() => load.IsCompleted);
        View = load.Result.Asset!.Instantiate(canvas).GetComponent<battle_view>()!;
        TickUntil(() => View.IsStarted && LevelSystem.Instance.mCurLevel is { } level && level.mMonsterContainer.Count == level.mMonsterNums);
        // Let skeleton loads finish and the pools fill: a few seconds of fire.
        for (var i = 0; i < 600; i++) Tick();
    }

    public Runtime Runtime { get; }
    public battle_view View { get; }
    public Level Level => LevelSystem.Instance.mCurLevel!;

    public void Tick() => Runtime.Loop.Tick(Step);

    public int BulletsInFlight => View.GetBulletParent().ChildCount;

    public int MonstersAlive
    {
        get
        {
            var n = 0;
            foreach (var m in Level.mMonsterContainer) if (!m.IsDestroy()) n++;
            return n;
        }
    }

    public string Describe()
    {
        var stakes = LocalAccess.Instance!.mStakesData;
        var pets = View.GetShowItemDic().Values.OfType<Pet>().ToList();
        return string.Format(CultureInfo.InvariantCulture,
            "{0} pets of level {1} (attack interval {2:F2} s) on stakes of level {3}, {4} monsters alive on 3 lanes, level {5}",
            pets.Count, PetLevel, pets.FirstOrDefault()?.mAttackInterval ?? 0, stakes.GetMaxLv(), MonstersAlive, Level.mLevelIndex);
    }

    private static void FillBoard()
    {
        var access = LocalAccess.Instance!;
        var board = access.mShowItemsData;
        var row = Maple.GetCfg<PetCfg>()!.GetEntryByKey(PetLevel)!;
        for (var slot = 0; slot < ShowItemsData.MAX_STAKE_NUM; slot++)
        {
            board.RemoveItem(slot);
            board.AddItem(new ShowItem(row.mID, slot, PetLevel, eShowItemType.ePet));
        }
        for (var lv = 1; lv <= StakesData.MAX_STAKE_LV; lv++)
        {
            for (var i = 0; i < ShowItemsData.MAX_STAKE_NUM; i++) access.mStakesData.Update(lv);
        }
    }

    /// <summary>The time of the frame that spawned the first monsters of the run, in milliseconds.</summary>
    public double FirstSpawnFrameMs { get; private set; }

    /// <summary>The time the main thread spent compiling methods during that frame, and how many it compiled.</summary>
    public double FirstSpawnFrameJitMs { get; private set; }

    public long FirstSpawnFrameJitMethods { get; private set; }

    /// <summary>
    /// Ticks until <paramref name="done"/> holds. Up to the first spawn the frames come at the game's pace (one per
    /// <see cref="Step"/> of real time, as the window's frame cap gives them), so what the battle starts on other
    /// threads while it loads and during the level's intro has the time it has in the game; after it, short real
    /// pauses (file loads finish on other threads).
    /// </summary>
    private void TickUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        var paced = Stopwatch.GetTimestamp();
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the battle did not start");
            var spawned = LevelSystem.Instance.mCurLevel?.mMonsterContainer.Count > 0;
            var jitTime = JitInfo.GetCompilationTime(currentThread: true);
            var jitMethods = JitInfo.GetCompiledMethodCount(currentThread: true);
            var start = Stopwatch.GetTimestamp();
            Tick();
            if (!spawned && LevelSystem.Instance.mCurLevel?.mMonsterContainer.Count > 0)
            {
                FirstSpawnFrameMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                FirstSpawnFrameJitMs = (JitInfo.GetCompilationTime(currentThread: true) - jitTime).TotalMilliseconds;
                FirstSpawnFrameJitMethods = JitInfo.GetCompiledMethodCount(currentThread: true) - jitMethods;
            }
            if (spawned)
            {
                Thread.Sleep(1);
                continue;
            }
            paced += (long)(Step * Stopwatch.Frequency);
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), paced);
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }

    private static string CopyAssets()
    {
        var from = RepoAssets();
        var to = Directory.CreateTempSubdirectory("tarn-battle-bench-assets-").FullName;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var cfgs = Path.Combine(to, "Resources", "Maple", "Cfgs");
        File.WriteAllText(Path.Combine(cfgs, "MonsterCfg.json"), Monsters);
        File.WriteAllText(Path.Combine(cfgs, "LevelCfg.json"), Levels);
        return to;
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
        foreach (var dir in new[] { _assets, _dataDir })
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }
}
