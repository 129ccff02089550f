using System.Numerics;
using Engine;
using MapleKit;

namespace Tarn;

/// <summary>
/// The red-packet shower of kills and merges as a plain particle burst at the start point, until the fly effect to
/// the withdraw button exists. Bursts come from a pool of 20 parked under the entity cache.
/// </summary>
public sealed class RedPackBurst : IRuntimeService
{
    public const string TEMPLATE = "Battle/Effects/RedPackBurst";

    private readonly List<Node> _parked = new(CacheMachine.MAX_CACHE_NUM);
    private Prefab? _template;

    private static readonly Action<object> Park = static s => Runtime.Require.Service<RedPackBurst>().ParkBurst((Node)s);

    public void Attach(Runtime runtime)
    {
    }

    /// <summary>Loads the burst template; the battle calls this while it loads its other templates.</summary>
    public async Task Preload() => _template ??= await Maple.LoadAsync<Prefab>(TEMPLATE);

    /// <summary>Shows a shower at <paramref name="startWorld"/> under <paramref name="root"/>; <paramref name="count"/> is the number of packets the fly effect will send (the burst itself is fixed).</summary>
    public static void Launch(Vector3 startWorld, Node root, int count) =>
        Runtime.Require.Service<RedPackBurst>().Play(startWorld, root, count);

    private void Play(Vector3 startWorld, Node root, int count)
    {
        Node burst;
        if (_parked.Count > 0)
        {
            burst = _parked[^1];
            _parked.RemoveAt(_parked.Count - 1);
        }
        else if (_template != null)
        {
            burst = _template.Instantiate(root);
        }
        else
        {
            return;
        }
        CacheMachine.Instance.Reset(burst, root);
        burst.LocalPosition = root.WorldToLocal(startWorld) with { Z = 0 };
        burst.SetActive(true);
        EffectPlayback.PlayAll(burst);
        Scheduler.Current.After(1.5, Park, burst, owner: burst);
    }

    private void ParkBurst(Node burst)
    {
        if (burst.IsDestroyed) return;
        if (_parked.Count >= CacheMachine.MAX_CACHE_NUM)
        {
            burst.Destroy();
            return;
        }
        burst.SetActive(false);
        burst.SetParent(CacheMachine.Instance.Node);
        _parked.Add(burst);
    }
}
