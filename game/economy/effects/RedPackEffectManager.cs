using System.Numerics;
using Engine;
using MapleKit;

namespace GameRedPack;

/// <summary>
/// The red-packet fly effect: bursts of packets that drop, bounce and fly to a target (the main page's withdraw
/// button). Emitters and packets are pooled by activity, so after warm-up a burst allocates nothing. One per
/// runtime; idle packets wait under its own root node, which outlives scene changes.
/// </summary>
public sealed class RedPackEffectManager : IRuntimeService
{
    public const string ParticlePath = "RedPackParticle/Prefab/RedPackParticle";
    public const string PacketPath = "RedPackParticle/Prefab/RedPackGO";

    private readonly List<RedPackParticle> _redPackParticlePool = new(32);
    private readonly List<RedPackGO> _particleGOPool = new(256);
    private Prefab? _particleAsset;
    private Prefab? _packetAsset;
    private Task? _loading;
    private Node? _root;

    /// <summary>The effect of the running game.</summary>
    public static RedPackEffectManager Instance => Runtime.Require.Service<RedPackEffectManager>();

    public void Attach(Runtime runtime)
    {
    }

    private Node Node
    {
        get
        {
            if (_root == null || _root.IsDestroyed)
            {
                _root = Node.CreateRoot("RedPackEffectManager");
                _root.DontDestroyOnLoad();
            }
            return _root;
        }
    }

    public RedPackParticle? tmpGO { get; private set; }

    public bool isLoadComplete { get; private set; }

    public int PooledEmitters => _redPackParticlePool.Count;

    public int PooledPackets => _particleGOPool.Count;

    /// <summary>Packets dropping, resting or flying now.</summary>
    public int ActivePackets
    {
        get
        {
            var active = 0;
            for (var i = 0; i < _particleGOPool.Count; i++)
            {
                if (_particleGOPool[i].Node.ActiveInHierarchy) active++;
            }
            return active;
        }
    }

    /// <summary>Loads the emitter and packet assets once.</summary>
    public Task Preload() => _loading ??= Load();

    private async Task Load()
    {
        _particleAsset = await Maple.LoadAsync<Prefab>(ParticlePath);
        _packetAsset = await Maple.LoadAsync<Prefab>(PacketPath);
        isLoadComplete = _particleAsset != null && _packetAsset != null;
        if (!isLoadComplete) MDebug.LogError("The red-packet fly effect's assets are missing ({0}, {1})", ParticlePath, PacketPath);
    }

    /// <summary>A burst of <paramref name="count"/> packets from <paramref name="start"/> (world) to <paramref name="end"/> (world).</summary>
    public void CreateParticle(Vector3 start, Vector3 end, Node parent, int count, bool isUIMain)
    {
        if (!isLoadComplete)
        {
            PlayAfterLoad(start, end, parent, count, isUIMain).Forget("RedPackEffectManager.CreateParticle");
            return;
        }
        Play(start, end, parent, count, isUIMain);
    }

    private async Task PlayAfterLoad(Vector3 start, Vector3 end, Node parent, int count, bool isUIMain)
    {
        await Preload();
        if (isLoadComplete && !parent.IsDestroyed) Play(start, end, parent, count, isUIMain);
    }

    private void Play(Vector3 start, Vector3 end, Node parent, int count, bool isUIMain)
    {
        var emitter = GetParticle(parent);
        if (emitter == null) return;
        tmpGO = emitter;
        emitter.Node.WorldPosition = start;
        emitter.PlayRedPackParticle(end, count, isUIMain);
    }

    /// <summary>The first idle emitter, moved under <paramref name="parent"/>; a new one when all are busy.</summary>
    public RedPackParticle? GetParticle(Node parent)
    {
        for (var i = _redPackParticlePool.Count - 1; i >= 0; i--)
        {
            var pooled = _redPackParticlePool[i];
            if (pooled.Node.IsDestroyed)
            {
                _redPackParticlePool.RemoveAt(i);
                continue;
            }
            if (pooled.Node.ActiveSelf) continue;
            pooled.Node.SetParent(parent);
            pooled.Node.SetActive(true);
            return pooled;
        }
        if (_particleAsset == null) return null;
        var emitter = _particleAsset.Instantiate(parent).GetComponent<RedPackParticle>();
        if (emitter == null) return null;
        emitter.Owner = this;
        _redPackParticlePool.Add(emitter);
        emitter.Node.SetActive(true);
        return emitter;
    }

    /// <summary>The first idle packet, switched on; a new one under the manager when all are busy.</summary>
    public RedPackGO? GetParticleGO()
    {
        for (var i = _particleGOPool.Count - 1; i >= 0; i--)
        {
            var pooled = _particleGOPool[i];
            if (pooled.Node.IsDestroyed)
            {
                _particleGOPool.RemoveAt(i);
                continue;
            }
            if (pooled.Node.ActiveSelf) continue;
            pooled.Node.SetActive(true);
            return pooled;
        }
        if (_packetAsset == null) return null;
        var packet = _packetAsset.Instantiate(Node).GetComponent<RedPackGO>();
        if (packet == null) return null;
        _particleGOPool.Add(packet);
        packet.Node.SetActive(true);
        return packet;
    }
}
