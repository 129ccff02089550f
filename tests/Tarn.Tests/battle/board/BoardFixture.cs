using System.Numerics;
using Engine;
using Engine.Testing;
using MapleKit;
using Tarn.Data;

namespace Tarn.Tests.Battle.Board;

/// <summary>
/// The shipped battle view on a root canvas of a headless game with the page manager, started like the game
/// scene starts it, with every <see cref="eMsg.ePetDragEnd"/> report recorded. The board can be laid out by
/// slot before the view starts. Optional table overrides go to a copy of the shipped assets.
/// </summary>
public sealed class BoardFixture : IDisposable, IMsg
{
    private readonly string? _assets;

    public BoardFixture(IReadOnlyDictionary<string, string>? tables = null, Action<BoardFixture>? beforeStart = null)
    {
        string? root = null;
        if (tables != null)
        {
            _assets = root = Directory.CreateTempSubdirectory("tarn-board-assets-").FullName;
            CopyDir(GameHost.RepoAssets, root);
            foreach (var (name, json) in tables) File.WriteAllText(Path.Combine(root, "Resources", "Maple", "Cfgs", name + ".json"), json);
        }
        Game = new GameHost(assetsRoot: root);
        ManagerRegistry.Create("MapleKit.PageManager")!.Initialize();
        MsgMgr.Instance.Regist(eMsg.ePetDragEnd, this);
        beforeStart?.Invoke(this);
        var canvas = Node.CreateRoot("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var template = LoadTemplate();
        View = template.Instantiate(canvas).GetComponent<battle_view>()!;
        RunUntil(() => View.IsStarted && View.GetShowItemDic().Count == CountItems(), "The battle view's start");
    }

    /// <summary>A battle nobody wins: one monster that cannot be killed walks for 1000 s, so no kill pays tickets.</summary>
    public static readonly IReadOnlyDictionary<string, string> QuietBattle = new Dictionary<string, string>
    {
        ["MonsterCfg"] = """
            [ { "_mIndex": 0, "_mID": 900001, "_mName": "wall", "_mBloodamount": 1000000, "_mSpeed": 1000, "_mMonterId": 1 } ]
            """,
        ["LevelCfg"] = """
            [ { "_mIndex": 0, "_mIsBoss": false, "_mLevel": 0, "_mUnlockStake": false, "_mReward": 1, "_mRewardRate": 0.01, "_mMasters": [ "900001_1" ] } ]
            """,
    };

    public GameHost Game { get; }
    public TestHost Host => Game.Host;
    public battle_view View { get; }
    public ShowItemsData Board => Game.Access.mShowItemsData;
    public StakesData Stakes => Game.Access.mStakesData;
    public List<DragData> Drops { get; } = new();
    public BattleHandleSystem Rules => BattleHandleSystem.Instance;

    /// <summary>Replaces the board (before or after the start) with pets of the given level per slot (level 0 = empty).</summary>
    public void LayOut(params (int Slot, int Lv)[] pets)
    {
        for (var i = 0; i < ShowItemsData.MAX_STAKE_NUM; i++) Board.RemoveItem(i);
        foreach (var (slot, lv) in pets) Board.AddItem(PetItem(slot, lv));
        if (View is { IsStarted: true }) OnLoop(View.FreshAllShowItems);
    }

    public static ShowItem PetItem(int slot, int lv) =>
        new(Maple.GetCfg<Game.Cfg.PetCfg>()!.GetEntryByKey(lv)!.mID, slot, lv, eShowItemType.ePet);

    /// <summary>Levels by slot, 0 for an empty slot and -1 for a function icon.</summary>
    public int[] Levels()
    {
        var levels = new int[ShowItemsData.MAX_STAKE_NUM];
        for (var i = 0; i < levels.Length; i++)
        {
            var item = Board.GetItem(i);
            levels[i] = item == null ? 0 : item.Type == eShowItemType.eFuncIcon ? -1 : item.Lv;
        }
        return levels;
    }

    public Pet PetAt(int slot) => (Pet)View.GetShowItemDic()[slot];

    /// <summary>The screen point of a slot's drop point (its stake raised by half the stake height).</summary>
    public Vector2 DropPointOnScreen(int slot) => ToScreen(View.GetStakeLocalPostion(slot));

    public Vector2 ToScreen(Vector3 stakeSpace)
    {
        var stakes = View.Node.Find("battle/downNode/stakesNode_tr")!;
        var w = stakes.LocalToWorld(stakeSpace);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Drags the pet in <paramref name="slot"/> by its sprite and releases it at <paramref name="screen"/>.</summary>
    public void DragPet(int slot, Vector2 screen) => Host.Drag(TestHostPointer.ScreenCenter(PetAt(slot).GetMidPoint()), screen);

    public void OnLoop(Action action) => Host.Loop.RunOnLoop(action);

    public T OnLoop<T>(Func<T> func)
    {
        T result = default!;
        Host.Loop.RunOnLoop(() => result = func());
        return result;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, string what = "The board fixture's wait") => Host.PumpUntil(done, what);

    public bool HandleMsg(eMsg ms, object? extra)
    {
        if (extra is DragData drop) Drops.Add(drop);
        return false;
    }

    public void Dispose()
    {
        MsgMgr.Instance.UnRegist(eMsg.ePetDragEnd, this);
        Game.Dispose();
        if (_assets != null) Directory.Delete(_assets, recursive: true);
    }

    private int CountItems()
    {
        var n = 0;
        for (var i = 0; i < ShowItemsData.MAX_STAKE_NUM; i++)
        {
            if (Board.GetItem(i) != null) n++;
        }
        return n;
    }

    private Prefab LoadTemplate()
    {
        var task = Host.Runtime.Service<AssetStore>().LoadAsync<Prefab>(battle_view.PATH);
        RunUntil(() => task.IsCompleted);
        return task.Result.Asset ?? throw new InvalidOperationException(battle_view.PATH + " is missing");
    }

    private static void CopyDir(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to), true);
    }
}
