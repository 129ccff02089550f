using System.Numerics;

namespace Engine;

/// <summary>
/// Simulates and draws a <see cref="ParticleDefinition"/> in its node's local space on scaled game time. Particles
/// live in a fixed array sized by the definition's capacity, so a running effect allocates nothing. Playing spawns
/// the burst at once; the simulation advances from the next frame. Deactivating the node stops and clears it.
/// </summary>
public sealed class ParticleEmitter : Component, IDrawable, IAnimated, ICloneCallback
{
    /// <summary>Capacity limit: at four vertices per particle, the most one 16-bit indexed mesh can hold.</summary>
    public const int MaxCapacity = 16_000;

    private Random? _random;
    private ParticleDefinition? _definition;
    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;
    private bool _emitting;
    private float _cycleTime;
    private float _rateCarry;
    private int _rateEmitted;
    private long _startFrame;
    private Sprite? _sprite;
    private string? _spriteRef;

    /// <summary>The effect to play. Assigning one to an active emitter that plays on enable starts it, as activation would have.</summary>
    public ParticleDefinition? Definition
    {
        get => _definition;
        set
        {
            _definition = value;
            if (value != null && PlayOnEnable && !IsPlaying && IsActiveAndEnabled) Play();
        }
    }

    /// <summary>Plays each time the node becomes active.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>The random source of spawn positions, directions, speeds and lifetimes: the runtime's seeded one unless set.</summary>
    public Random Random
    {
        get => _random ??= Runtime.Require.Random;
        set => _random = value;
    }

    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsPlaying => _emitting || _alive > 0;

    public bool IsEmitting => _emitting;

    public int AliveCount => _alive;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    int IAnimated.AnimationSlot { get; set; } = -1;

    /// <summary>Restarts the effect: clears live particles, spawns the burst and starts emitting. Ignored while inactive.</summary>
    public void Play()
    {
        var def = Definition;
        if (def == null || !IsActiveAndEnabled) return;
        var capacity = Math.Clamp(def.MaxParticles, 0, MaxCapacity);
        if (_particles.Length != capacity) _particles = new Particle[capacity];
        KeyframeSearch.EnsureSorted(def.ColorOverLife);
        ResolveSprite(def.Sprite);
        _alive = 0;
        _cycleTime = 0f;
        _rateCarry = 0f;
        _rateEmitted = 0;
        _startFrame = Runtime.Current?.Clock.FrameCount ?? 0;
        _emitting = def.Duration > 0f || def.Loop;
        Spawn(def, def.BurstCount);
        AnimationSystem.Current?.Add(this);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _alive = 0;
        if (_alive == 0) AnimationSystem.Current?.Remove(this);
    }

    /// <summary>A copy simulates its own particles.</summary>
    void ICloneCallback.OnCloned()
    {
        _particles = Array.Empty<Particle>();
        _alive = 0;
        _emitting = false;
        ((IAnimated)this).AnimationSlot = -1;
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => Stop(clear: true);

    private void ResolveSprite(string? reference)
    {
        if (reference == _spriteRef && (_sprite != null || reference == null)) return;
        _spriteRef = reference;
        _sprite = reference == null ? null : SpriteLookup.Current?.Resolve(reference);
    }

    void IAnimated.Advance(FrameClock clock)
    {
        var def = Definition;
        if (def == null)
        {
            Stop(clear: true);
            return;
        }
        if (clock.FrameCount <= _startFrame) return;
        var dt = clock.DeltaTime;
        Simulate(def, dt);
        if (_emitting) Emit(def, dt);
        if (!_emitting && _alive == 0) AnimationSystem.Current?.Remove(this);
    }

    private void Simulate(ParticleDefinition def, float dt)
    {
        var fall = def.Gravity * dt;
        for (var i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_alive];
                i--;
                continue;
            }
            p.Velocity.Y -= fall;
            p.Position += p.Velocity * dt;
        }
    }

    /// <summary>
    /// Emits over <paramref name="dt"/>. Within a cycle the count is taken from the cycle time, so rounding never loses
    /// a particle; the step is split at the cycle end so a loop bursts exactly once per cycle.
    /// </summary>
    private void Emit(ParticleDefinition def, float dt)
    {
        if (def.Duration <= 0f)
        {
            _rateCarry += def.RatePerSecond * dt;
            var count = (int)_rateCarry;
            _rateCarry -= count;
            Spawn(def, count);
            return;
        }
        var remaining = dt;
        while (remaining > 0f && _emitting)
        {
            var left = def.Duration - _cycleTime;
            var step = Math.Min(remaining, left);
            remaining -= step;
            var ends = remaining > 0f || step >= left - 1e-6f;
            _cycleTime = ends ? def.Duration : _cycleTime + step;
            var due = (int)(def.RatePerSecond * _cycleTime + 1e-3f);
            Spawn(def, due - _rateEmitted);
            _rateEmitted = due;
            if (!ends) return;
            if (def.Loop)
            {
                _cycleTime = 0f;
                _rateEmitted = 0;
                Spawn(def, def.BurstCount);
            }
            else
            {
                _emitting = false;
            }
        }
    }

    private void Spawn(ParticleDefinition def, int count)
    {
        for (var n = 0; n < count && _alive < _particles.Length; n++)
        {
            var direction = (def.Angle + (Random.NextSingle() - 0.5f) * def.Spread) * (MathF.PI / 180f);
            var speed = Between(def.StartSpeedMin, def.StartSpeedMax);
            var position = Vector2.Zero;
            if (def.Radius > 0f)
            {
                var a = Random.NextSingle() * MathF.Tau;
                var r = def.Radius * MathF.Sqrt(Random.NextSingle());
                position = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            _particles[_alive++] = new Particle
            {
                Position = position,
                Velocity = new Vector2(MathF.Cos(direction), MathF.Sin(direction)) * speed,
                Age = 0f,
                Lifetime = Math.Max(1e-3f, Between(def.LifetimeMin, def.LifetimeMax)),
            };
        }
    }

    private float Between(float min, float max) => max <= min ? min : min + (max - min) * Random.NextSingle();

    public void Draw(DrawContext context)
    {
        var def = Definition;
        if (def == null || _alive == 0 || context.Alpha <= 0f) return;
        var mesh = context.Mesh;
        mesh.Clear(Node.WorldMatrix);
        Vector2 uvMin = new(0, 1), uvMax = new(1, 0);
        if (_sprite != null)
        {
            var uv = _sprite.OuterUV;
            uvMin = new Vector2(uv.X, uv.W);
            uvMax = new Vector2(uv.Z, uv.Y);
        }
        for (var i = 0; i < _alive; i++)
        {
            var p = _particles[i];
            var life = p.LifeFraction;
            var color = def.ColorAt(life);
            color = color with { A = color.A * context.Alpha };
            if (color.A <= 0f) continue;
            var half = def.StartSize * def.ScaleAt(life) * 0.5f;
            if (half <= 0f) continue;
            mesh.AddQuad(p.Position - new Vector2(half), p.Position + new Vector2(half), uvMin, uvMax, color);
        }
        mesh.Flush(context.Sink, _sprite?.Texture ?? SoftDot.Texture, null);
    }
}
