/*
 * Stands in for a pet on the board: the level starts it with AttackBegin and stops it with
 * Disable, and between the two a frame-driven timer calls Shoot. The counters let tests check how
 * often each of these happened.
 */
using System.Numerics;
using Engine;
using R3;
using Tarn.Data;

namespace Tarn.Tests.Battle;

/// <summary>A board pet reduced to its shooting: fires a bullet of one kind at the level's target once per interval while attacking.</summary>
public sealed class StubShooter : IBoardShooter
{
    private readonly int _bulletId;
    private readonly int _stakeLv;
    private readonly double _interval;
    private IDisposable? _timer;

    public StubShooter(Node stakes, Vector2 position, int bulletId, int stakeLv = 0, double interval = 0.5)
    {
        Node = stakes.CreateChild("stub_pet");
        Node.AnchoredPosition = position;
        _bulletId = bulletId;
        _stakeLv = stakeLv;
        _interval = interval;
    }

    public Node Node { get; }
    public int Begins { get; private set; }
    public int Stops { get; private set; }
    public int Shots { get; private set; }
    /// <summary>
    /// The timer field doubles as the attack state, so Disable must clear it as well as dispose it.
    /// </summary>
    public bool Attacking => _timer != null;

    public void AttackBegin()
    {
        Begins++;
        // A second begin replaces the running timer; two at once would double the rate of fire.
        _timer?.Dispose();
        _timer = Observable.EveryUpdate()
            .ThrottleFirst(TimeSpan.FromSeconds(_interval), EngineReactive.Current.GameTime)
            .Subscribe(_ => Shoot());
    }

    private void Shoot()
    {
        var level = LevelSystem.Instance.mCurLevel;
        // Nothing is fired between levels or during an intro.
        if (level == null || !level.IsInitFinished()) return;
        // Fire can return null, and such an attempt isn't counted as a shot.
        if (Bullet.Fire(level, Node, _bulletId, _stakeLv) != null) Shots++;
    }

    public bool IsCommon(ShowItem _data) => false;

    public void Awake() => AttackBegin();

    public void Disable(bool _isDestroy)
    {
        Stops++;
        _timer?.Dispose();
        _timer = null;
    }
}
