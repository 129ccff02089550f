/*
 * Builds a fixed node tree that stands in for the battle screen, so that levels can run headless
 * against known coordinates. CreateAsync loads the three effect templates and hands them to the
 * constructor, which creates every layer and point once. After that the IBattleView getters only
 * return those stored nodes. BattleFixture creates the stage on the frame loop and passes it to
 * LevelSystem before any level starts. Tests steer the stage through Board and read back what the
 * battle announced from BeginAni.
 */
using System.Numerics;
using Engine;
using MapleKit;

namespace Tarn.Tests.Battle;

/// <summary>
/// A battle view for tests, with the real view's layer paths and the shipped effect templates: spawn line at
/// y = 450 (lane 0 = -80..80, lane 1 = -300..-140, lane 2 = 140..300), end line at y = -180 from x = -300 to 300.
/// </summary>
public sealed class BattleStage : IBattleView
{
    public const float SpawnY = 450;
    public const float EndY = -180;

    /// <summary>
    /// Two points per lane: lane n lies between _line[2n] and _line[2n + 1], so lane 1 is _line[2]
    /// to _line[3], x from -300 to -140.
    /// </summary>
    private readonly Node[] _line = new Node[6];
    /// <summary>
    /// Four corners: 0 and 1 lie on the spawn line, 2 and 3 at y = 200, which is 380 above the end
    /// line.
    /// </summary>
    private readonly Node[] _range = new Node[4];
    private readonly Node[] _ends = new Node[2];

    public BattleStage(Prefab boom, Prefab fog, Prefab dead)
    {
        Root = Node.CreateRoot("battle_view");
        Root.SizeDelta = new Vector2(720, 1280);
        Root.AnchoredPosition = new Vector2(360, 640);
        // The layers below are stretched over their parents so that points in different branches
        // can be compared in the same coordinates.
        var battle = Stretched(Root, "battle");
        var bg = Stretched(battle, "BG");
        MonsterRed = Stretched(bg, "monsterRed_tr");
        MoveLayer = Stretched(bg, "moveLayer_tr");
        var destination = bg.CreateChild("destination_tr");
        destination.AnchoredPosition = new Vector2(0, EndY);
        var target = Stretched(bg, "target_tr");
        _ends[0] = Point(target, "pos0", -300, EndY);
        _ends[1] = Point(target, "pos1", 300, EndY);
        var born = Stretched(Stretched(battle, "upNode"), "bornPoint");
        var line = Stretched(born, "lineBorn_tr");
        // Left and right x of each lane in turn; the order must match the index pairs in _line.
        float[] xs = [-80, 80, -300, -140, 140, 300];
        for (var i = 0; i < 6; i++) _line[i] = Point(line, "pos" + i, xs[i], SpawnY);
        var range = Stretched(born, "rangeBorn_tr");
        _range[0] = Point(range, "pos0", -250, SpawnY);
        _range[1] = Point(range, "pos1", 250, SpawnY);
        _range[2] = Point(range, "pos2", -300, 200);
        _range[3] = Point(range, "pos3", 300, 200);
        var down = Stretched(battle, "downNode");
        Stakes = Stretched(down, "stakesNode_tr");
        PetRed = Stretched(down, "petRed_tr");
        BulletLayer = Stretched(battle, "bulletLayer_tr");
        var ui = Stretched(Root, "ui");
        // One instance of each effect is made here, and its getter returns that same node on every
        // call.
        Boom = boom.Instantiate(ui);
        Fog = fog.Instantiate(ui);
        Dead = dead.Instantiate(ui);
    }

    /// <summary>Loads the shipped effect templates and builds the stage.</summary>
    public static async Task<BattleStage> CreateAsync() =>
        new(await Load("Battle/Effects/Boom"), await Load("Battle/Effects/Fog"), await Load("Battle/Effects/Dead"));

    /// <summary>
    /// A null load result becomes an exception naming the path, so a missing template stops the
    /// stage from being built.
    /// </summary>
    private static async Task<Prefab> Load(string path) =>
        await Maple.LoadAsync<Prefab>(path) ?? throw new InvalidOperationException("Missing template " + path);

    public Node Root { get; }
    public Node MoveLayer { get; }
    public Node BulletLayer { get; }
    public Node MonsterRed { get; }
    public Node PetRed { get; }
    public Node Stakes { get; }
    public Node Boom { get; }
    public Node Fog { get; }
    public Node Dead { get; }
    /// <summary>
    /// Starts empty; GetShowItemDic returns this same dictionary, so entries a test adds show up at
    /// once.
    /// </summary>
    public Dictionary<int, IHasShowItemData> Board { get; } = new();
    /// <summary>
    /// Calls to UpdateBeginLevelAni in order, both shows and hides, accumulated across levels.
    /// </summary>
    public List<(bool Show, bool IsBoss)> BeginAni { get; } = new();

    public Node GetMonsterParent() => MoveLayer;
    public Node GetBulletParent() => BulletLayer;
    public Node GetMonsterRedPackageParent() => MonsterRed;
    public Node GetPetRedPackageParent() => PetRed;
    public Node GetMonsterHurtBoom() => Boom;
    public Node GetFogEffect() => Fog;
    public Node GetMonsterDeadEffect() => Dead;
    public IReadOnlyList<Node> GetMonsterBornPointByLineList() => _line;
    public IReadOnlyList<Node> GetMonsterBornPointByRangeList() => _range;
    /// <summary>
    /// Accepts 0 (left end) or 1 (right end); another index throws.
    /// </summary>
    public Node GetMonsterEndPoint(int holeIndex) => _ends[holeIndex];
    public float GetEndPointY() => EndY;
    public IReadOnlyDictionary<int, IHasShowItemData> GetShowItemDic() => Board;
    public void UpdateBeginLevelAni(bool show, bool isBoss) => BeginAni.Add((show, isBoss));

    /// <summary>
    /// Does nothing, so end animations leave no trace to assert on.
    /// </summary>
    public void UpdateEndLevelAni(bool show)
    {
    }

    private static Node Stretched(Node parent, string name)
    {
        var node = parent.CreateChild(name);
        node.Stretch();
        return node;
    }

    private static Node Point(Node parent, string name, float x, float y)
    {
        var node = parent.CreateChild(name);
        node.SizeDelta = new Vector2(10, 10);
        node.AnchoredPosition = new Vector2(x, y);
        return node;
    }
}
