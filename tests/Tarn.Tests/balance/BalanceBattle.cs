using Engine;
using Engine.Testing;
using MapleKit;
using Tarn.Data;

namespace Tarn.Tests.Balance;

/// <summary>
/// The shipped battle view with the shipped tables on a root canvas of a headless game, started like the game
/// scene starts it, from a first-run save (one level-1 pet, stakes at 0, level 0, full energy). Sky red packets
/// are taken when clicked, as the red-packet flow will allow once it is installed.
/// </summary>
public sealed class BalanceBattle : IDisposable
{
    private readonly Action<Action<bool>> _previousSkyRedPack;

    public BalanceBattle()
    {
        Game = new GameHost();
        ManagerRegistry.Create("MapleKit.PageManager")!.Initialize();
        _previousSkyRedPack = FuncIconPages.OpenSkyRedPack;
        FuncIconPages.OpenSkyRedPack = static done => done(true);
        var canvas = Node.CreateRoot("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var load = Host.Runtime.Service<AssetStore>().LoadAsync<Prefab>(battle_view.PATH);
        WaitUntil(() => load.IsCompleted);
        var template = load.Result.Asset ?? throw new InvalidOperationException(battle_view.PATH + " is missing");
        View = template.Instantiate(canvas).GetComponent<battle_view>()!;
        WaitUntil(() => View.IsStarted && LevelSystem.Instance.mCurLevel != null);
    }

    public GameHost Game { get; }
    public TestHost Host => Game.Host;
    public battle_view View { get; }
    public ShowItemsData Board => Game.Access.mShowItemsData;
    public StakesData Stakes => Game.Access.mStakesData;
    public EnergyData Energy => Game.Access.EnergyData;
    public int StoredLevel => Game.Access.mLevelData.Level.Value;
    public Level? CurrentLevel => LevelSystem.Instance.mCurLevel;

    /// <summary>The open page at <paramref name="path"/>, or null.</summary>
    public static T? OpenPage<T>(string path) where T : PageBase => Maple.FindPage(path) is T { IsClosed: false } page ? page : null;

    /// <summary>Steps frames until <paramref name="done"/> holds.</summary>
    public void WaitUntil(Func<bool> done) => Host.PumpUntil(done, "The balance battle's start");

    public void Dispose()
    {
        FuncIconPages.OpenSkyRedPack = _previousSkyRedPack;
        Game.Dispose();
    }
}
