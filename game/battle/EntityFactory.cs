using System.Globalization;
using System.Numerics;
using Engine;
using Game.Cfg;
using MapleKit;
using Singleton;

namespace Tarn;

/// <summary>Loads the entity templates and the battle atlas, makes display objects, and answers resource paths from the tables.</summary>
public sealed class EntityFactory : CSharpSingleton<EntityFactory>
{
    public const string mBattleAtlasName = "Battle/battle";

    /// <summary>The folder under "Battle/" holding one sub-folder of skeleton data per monster art.</summary>
    public const string SPINE_FOLDER = "Battle/Spine";

    public const string PET_TEMPLATE = "Battle/Pet";
    public const string MONSTER_TEMPLATE = "Battle/Monster";
    public const string ICON_TEMPLATE = "Battle/IconItem";
    public const string BULLET_TEMPLATE = "Battle/Bullet";

    private Prefab? mPetTemplate;
    private Prefab? mMonsterTemplate;
    private Prefab? mIconTemplate;
    private Prefab? mBulletTemplate;

    public SpriteAtlas? mBattleSpAtlas;
    public MonsterCfg? mMonsterCfg;
    public MonsterRes? mMonsterResCfg;
    public PetCfg? mPetCfg;
    public BulletCfg? mBulletCfg;
    public IconCfg? mIconCfg;

    private Task? _loading;
    private readonly Dictionary<int, string> _spinNames = new();
    private readonly Dictionary<string, SkeletonData> _skeletons = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads the atlas, the tables, the four templates and the kill shower, once: a later call (the battle after the
    /// loading page began the load) waits for the same load. A failure ends the task, templates loaded before it stay.
    /// </summary>
    public Task InitData() => _loading ??= Load();

    private async Task Load()
    {
        mBattleSpAtlas = await Maple.LoadAsync<SpriteAtlas>(mBattleAtlasName);
        mMonsterResCfg = Maple.GetCfg<MonsterRes>();
        mMonsterCfg = Maple.GetCfg<MonsterCfg>();
        mPetCfg = Maple.GetCfg<PetCfg>();
        mBulletCfg = Maple.GetCfg<BulletCfg>();
        mIconCfg = Maple.GetCfg<IconCfg>();
        mPetTemplate = await Maple.LoadAsync<Prefab>(PET_TEMPLATE);
        mMonsterTemplate = await Maple.LoadAsync<Prefab>(MONSTER_TEMPLATE);
        mIconTemplate = await Maple.LoadAsync<Prefab>(ICON_TEMPLATE);
        mBulletTemplate = await Maple.LoadAsync<Prefab>(BULLET_TEMPLATE);
        await Runtime.Require.Service<RedPackBurst>().Preload();
    }

    /// <summary>A new display object of <paramref name="type"/> under <paramref name="parent"/>, or null for eNull or a missing template.</summary>
    public Node? Create(eEntityType type, Node? parent)
    {
        var template = type switch
        {
            eEntityType.ePet => mPetTemplate,
            eEntityType.eMonster => mMonsterTemplate,
            eEntityType.eIconItem => mIconTemplate,
            eEntityType.eBullet => mBulletTemplate,
            _ => null,
        };
        if (template == null) return null;
        var node = template.Instantiate(parent);
        node.AnchoredPosition = Vector2.Zero;
        node.LocalScale = Vector3.One;
        node.LocalEulerAngles = Vector3.Zero;
        return node;
    }

    /// <summary>The sprite name of an entity: pets by level, monsters by id, icons by function type, bullets by id.</summary>
    public string GetResPath(eEntityType type, int id) => type switch
    {
        eEntityType.ePet => mPetCfg?.GetEntryByKey(id)?.mResName,
        eEntityType.eMonster => MonsterResOf(id)?.mResName,
        eEntityType.eIconItem => mIconCfg?.GetEntryByIndex(id)?.mResName,
        eEntityType.eBullet => mBulletCfg?.GetEntryByKey(id)?.mResName,
        _ => null,
    } ?? string.Empty;

    /// <summary>The atlas path of an entity's sprite, looked up like <see cref="GetResPath"/>.</summary>
    public string GetAltasPath(eEntityType type, int id) => type switch
    {
        eEntityType.ePet => mPetCfg?.GetEntryByKey(id)?.mAtlasName,
        eEntityType.eMonster => MonsterResOf(id)?.mAtlasname,
        eEntityType.eIconItem => mIconCfg?.GetEntryByIndex(id)?.mAtlasName,
        eEntityType.eBullet => mBulletCfg?.GetEntryByKey(id)?.mAtlasName,
        _ => null,
    } ?? string.Empty;

    public SpriteAtlas? GetBattleSpriteAtlas(string name) => name == mBattleAtlasName ? mBattleSpAtlas : null;

    /// <summary>The skeleton asset of a monster: "Battle/Spine/NN/NN_SkeletonData" with NN its art's skeleton number, two digits below 10.</summary>
    public string GetMonsterSpinName(int id)
    {
        if (_spinNames.TryGetValue(id, out var known)) return known;
        var res = MonsterResOf(id);
        var spine = res?.mSpenID ?? 0;
        var n = spine <= 9 ? "0" + spine.ToString(CultureInfo.InvariantCulture) : spine.ToString(CultureInfo.InvariantCulture);
        var name = SPINE_FOLDER + "/" + n + "/" + n + "_SkeletonData";
        // Remembered once the tables answer: every spawned monster asks.
        if (res != null) _spinNames[id] = name;
        return name;
    }

    /// <summary>A monster skeleton that has already been loaded once, or null; loaded skeletons stay for the run.</summary>
    public SkeletonData? LoadedMonsterSkeleton(string name) => _skeletons.GetValueOrDefault(name);

    /// <summary>
    /// Loads a monster skeleton, recorded once for all the monsters that show it: after the first load they take it
    /// from <see cref="LoadedMonsterSkeleton"/> without a load (and a load record) of their own.
    /// </summary>
    public async Task<SkeletonData?> LoadMonsterSkeleton(string name)
    {
        if (_skeletons.TryGetValue(name, out var known)) return known;
        var skeleton = await Maple.LoadAsync<SkeletonData>(name);
        if (skeleton != null) _skeletons[name] = skeleton;
        return skeleton;
    }

    private MonsterResEntry? MonsterResOf(int monsterId)
    {
        var monster = mMonsterCfg?.GetEntryByKey(monsterId);
        return monster == null ? null : mMonsterResCfg?.GetEntryByKey(monster.mMonterId);
    }
}
