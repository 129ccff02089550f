using System.Numerics;
using Engine;

namespace Tarn;

/// <summary>
/// Parks display objects and one-shot effects far outside the view ("EntityCache" at 10000, 10000, 10000) for
/// reuse; every pool holds at most <see cref="MAX_CACHE_NUM"/> and destroys the surplus.
/// </summary>
public sealed class CacheMachine : Component
{
    public const int MAX_CACHE_NUM = 20;

    private static CacheMachine? _instance;
    private static Runtime? _owner;

    private readonly Dictionary<eEntityType, List<Node>> mEntityCacheDic = new();
    private readonly List<Node> mBoomList = new(MAX_CACHE_NUM);
    private readonly List<Node> mFogList = new(MAX_CACHE_NUM);
    private readonly List<Node> mDeadList = new(MAX_CACHE_NUM);

    /// <summary>The cache of the running game, made on first use (again after the game that owned it ended).</summary>
    public static CacheMachine Instance
    {
        get
        {
            if (_instance != null && !_instance.Node.IsDestroyed && _owner == Runtime.Current) return _instance;
            var node = Node.CreateRoot("EntityCache");
            node.WorldPosition = new Vector3(10000, 10000, 10000);
            _instance = node.AddComponent<CacheMachine>();
            _owner = Runtime.Current;
            node.DontDestroyOnLoad();
            return _instance;
        }
    }

    /// <summary>How many display objects of <paramref name="type"/> are parked.</summary>
    public int CountOf(eEntityType type) => mEntityCacheDic.TryGetValue(type, out var list) ? list.Count : 0;

    public int BoomCount => mBoomList.Count;
    public int FogCount => mFogList.Count;
    public int DeadCount => mDeadList.Count;

    public Node? GetEntity(eEntityType type, Node root)
    {
        if (mEntityCacheDic.TryGetValue(type, out var list) && list.Count > 0)
        {
            var ent = list[0];
            list.RemoveAt(0);
            Reset(ent, root);
            return ent;
        }
        return EntityFactory.Instance.Create(type, root);
    }

    /// <summary>Parks an entity's display object (it stays active, only moved out of view).</summary>
    public void AddEntity2Cache(eEntityType type, Node entity)
    {
        entity.SetParent(Node);
        entity.LocalPosition = Vector3.Zero;
        if (!mEntityCacheDic.TryGetValue(type, out var list))
        {
            mEntityCacheDic[type] = new List<Node>(MAX_CACHE_NUM) { entity };
            return;
        }
        if (list.Count >= MAX_CACHE_NUM) entity.Destroy();
        else list.Add(entity);
    }

    public Node GetBoom(Node template, Node root) => TakeEffect(mBoomList, template, root);
    public Node GetFog(Node template, Node root) => TakeEffect(mFogList, template, root);
    public Node GetDead(Node template, Node root) => TakeEffect(mDeadList, template, root);

    public void AddBoom2Cache(Node boom) => ParkEffect(mBoomList, boom);

    public void AddFog2Cache(Node fog)
    {
        fog.LocalScale = Vector3.One;
        ParkEffect(mFogList, fog);
    }

    public void AddDead2Cache(Node dead)
    {
        dead.LocalScale = Vector3.One;
        ParkEffect(mDeadList, dead);
    }

    /// <summary>Prepares a reused object: under <paramref name="root"/>, anchored at the origin, scale one, no rotation.</summary>
    public void Reset(Node ent, Node root)
    {
        ent.SetParent(root);
        ent.AnchoredPosition3D = Vector3.Zero;
        ent.LocalScale = Vector3.One;
        ent.LocalEulerAngles = Vector3.Zero;
    }

    private Node TakeEffect(List<Node> list, Node template, Node root)
    {
        Node effect;
        if (list.Count > 0)
        {
            effect = list[0];
            list.RemoveAt(0);
        }
        else
        {
            effect = template.Clone(root);
        }
        Reset(effect, root);
        effect.SetActive(true);
        return effect;
    }

    private void ParkEffect(List<Node> list, Node effect)
    {
        if (effect.IsDestroyed || list.Contains(effect)) return;
        if (list.Count >= MAX_CACHE_NUM)
        {
            effect.Destroy();
            return;
        }
        effect.SetActive(false);
        effect.SetParent(Node);
        effect.LocalPosition = Vector3.Zero;
        list.Add(effect);
    }
}
