using System.Numerics;
using Engine;
using MapleKit;

namespace GameRedPack;

/// <summary>
/// One burst of red packets: lays them out one by one from above the start, lets them land, then sends them one by
/// one to the end point and switches itself off. A state machine on the frame update, so a burst allocates nothing
/// once its packets are pooled.
/// </summary>
public sealed class RedPackParticle : Component
{
    public const float SettleSeconds = 0.6f;
    public const float FlightSeconds = 0.3f;
    public const float LingerSeconds = 1.2f;

    public Vector3 startPos;
    public Vector3 endPos;
    public readonly List<RedPackGO> particleList = new(16);
    public int particleCount = 10;
    public float interval = 0.03f;
    public bool _isUIMain;

    private enum Phase { Idle, Spawning, Settling, Flying, Lingering }

    private Phase _phase;
    private int _next;
    private float _wait;

    /// <summary>The pool this burst takes its packets from.</summary>
    public RedPackEffectManager? Owner { get; set; }

    public bool IsPlaying => _phase != Phase.Idle;

    public void PlayRedPackParticle(Vector3 end, int count, bool isUIMain)
    {
        endPos = end;
        particleCount = count;
        _isUIMain = isUIMain;
        startPos = new Vector3(-10f * count, 80f, 0f);
        particleList.Clear();
        _next = 0;
        _wait = 0f;
        _phase = Phase.Spawning;
    }

    protected override void Update()
    {
        if (_phase == Phase.Idle) return;
        _wait -= Runtime.Require.Clock.DeltaTime;
        while (_wait <= 0f && _phase != Phase.Idle) Step();
    }

    private void Step()
    {
        switch (_phase)
        {
            case Phase.Spawning:
                if (_next < particleCount && Owner?.GetParticleGO() is { } packet)
                {
                    packet.Node.SetParent(Node);
                    packet.Node.LocalScale = Vector3.One;
                    packet.Node.LocalPosition = startPos;
                    particleList.Add(packet);
                    startPos.X += 20f;
                }
                _next++;
                if (_next < particleCount)
                {
                    _wait += interval;
                    return;
                }
                _phase = Phase.Settling;
                _wait += SettleSeconds;
                return;
            case Phase.Settling:
                if (_isUIMain && Maple.FindPage("UIMain") is { IsClosed: false } main) Node.SetParent(main.Node, worldPositionStays: true);
                _next = 0;
                _phase = Phase.Flying;
                return;
            case Phase.Flying:
                if (_next < particleList.Count) particleList[_next].MoveToPos(endPos, FlightSeconds);
                _next++;
                if (_next < particleList.Count)
                {
                    _wait += interval;
                    return;
                }
                _phase = Phase.Lingering;
                _wait += LingerSeconds;
                return;
            default:
                _phase = Phase.Idle;
                particleList.Clear();
                Node.SetActive(false);
                return;
        }
    }
}
