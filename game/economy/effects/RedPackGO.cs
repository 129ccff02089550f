using System.Numerics;
using Engine;
using Tarn;

namespace GameRedPack;

/// <summary>
/// One flying red packet: it drops under gravity, bounces once, lands and shakes, then flies to its target and
/// switches itself off. Moved by its own frame update, so a packet in flight allocates nothing.
/// </summary>
public sealed class RedPackGO : Component
{
    public float SpeedY = 200f;
    public float speedX = 100f;
    public float speedXMax = 80f;
    public float speedYStart = 300f;
    public float gravity = 3500f;
    public float startY;
    public bool stop;
    public bool first = true;

    /// <summary>Plays "Shake" on the packet's picture when it lands.</summary>
    public Animator? Shake;

    private bool _flying;
    private Vector3 _from;
    private Vector3 _target;
    private float _flightTime;
    private float _flightElapsed;

    public bool IsFlying => _flying;

    protected override void OnEnable()
    {
        startY = 0f;
        SpeedY = 0f;
        stop = false;
        first = true;
        _flying = false;
        speedX = ((float)Runtime.Require.Random.NextDouble() * 2f - 1f) * speedXMax;
        Shake?.SetInteger("shake", 0);
    }

    protected override void Update()
    {
        var dt = Runtime.Require.Clock.DeltaTime;
        if (_flying)
        {
            Fly(dt);
            return;
        }
        if (stop) return;
        SpeedY -= gravity * dt;
        var position = Node.LocalPosition + new Vector3(speedX, SpeedY, 0f) * dt;
        if (position.Y < startY)
        {
            if (first)
            {
                first = false;
                SpeedY = 500f;
            }
            else
            {
                position = new Vector3(position.X, 0f, 0f);
                stop = true;
                Shake?.SetInteger("shake", 1);
            }
        }
        Node.LocalPosition = position;
    }

    /// <summary>Flies to <paramref name="target"/> (world) over <paramref name="time"/> seconds, then switches off.</summary>
    public void MoveToPos(Vector3 target, float time)
    {
        _from = Node.WorldPosition;
        _target = target;
        _flightTime = MathF.Max(time, 1e-3f);
        _flightElapsed = 0f;
        _flying = true;
        stop = true;
    }

    private void Fly(float dt)
    {
        _flightElapsed += dt;
        var t = MathF.Min(_flightElapsed / _flightTime, 1f);
        var eased = 1f - (1f - t) * (1f - t);
        Node.WorldPosition = Vector3.Lerp(_from, _target, eased);
        if (t < 1f) return;
        _flying = false;
        Node.SetActive(false);
        GameSounds.FlyArrive();
    }
}
