/*
 * Checks the particle emitter's life cycle, motion, drawing and allocations. Tests mostly build an
 * emitter through the Emitter helper, step the host by fixed amounts, and read AliveCount,
 * IsEmitting and IsPlaying. Emitting ends with the definition's duration or with Stop, whereas
 * playing goes on until the last particle has died. Equal minimum and maximum values in a
 * definition take the randomness out where exact numbers are checked.
 */
using Engine.Testing;

namespace Engine.Tests.Particles;

public class ParticleEmitterTests
{
    private static ParticleEmitter Emitter(TestHost host, ParticleDefinition definition, bool playOnEnable = true)
    {
        var node = host.CreateRoot("fx");
        // The node stays inactive while the emitter is set up, because assigning a definition to
        // an active emitter starts it at once, before PlayOnEnable and the seeded Random are in
        // place. Activation below then starts it with the full setup.
        node.SetActive(false);
        var emitter = node.AddComponent<ParticleEmitter>();
        emitter.Definition = definition;
        emitter.PlayOnEnable = playOnEnable;
        emitter.Random = new Random(7);
        node.SetActive(true);
        return emitter;
    }

    [Fact]
    public void Burst_spawns_at_activation_and_particles_die_within_their_lifetimes()
    {
        var host = new TestHost();
        var fx = Emitter(host, new ParticleDefinition { BurstCount = 12, Duration = 0f, LifetimeMin = 0.3f, LifetimeMax = 0.6f, StartSpeedMin = 50, StartSpeedMax = 100 });
        Assert.Equal(12, fx.AliveCount);
        Assert.False(fx.IsEmitting);

        // 0.2 s is below the shortest lifetime of 0.3 s, so nothing may have died. Four more steps
        // reach 0.6 s, the longest possible lifetime.
        host.Step(2, 0.1);
        Assert.Equal(12, fx.AliveCount);
        foreach (var p in fx.Particles) Assert.InRange(p.Lifetime, 0.3f, 0.6f);

        host.Step(4, 0.1);
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Burst_is_capped_by_capacity_and_play_restarts_instead_of_adding()
    {
        var host = new TestHost();
        var fx = Emitter(host, new ParticleDefinition { MaxParticles = 5, BurstCount = 20, Duration = 0f, LifetimeMin = 1, LifetimeMax = 1 });
        // Of the 20 requested particles only the 5 that fit are spawned; the rest are dropped, not
        // queued.
        Assert.Equal(5, fx.AliveCount);
        fx.Play();
        Assert.Equal(5, fx.AliveCount);
    }

    [Fact]
    public void Rate_emits_over_the_duration_and_a_loop_bursts_again_each_cycle()
    {
        var host = new TestHost();
        var once = Emitter(host, new ParticleDefinition { MaxParticles = 100, RatePerSecond = 10, Duration = 1f, LifetimeMin = 10, LifetimeMax = 10 });
        var looping = Emitter(host, new ParticleDefinition { MaxParticles = 100, BurstCount = 3, Duration = 0.5f, Loop = true, LifetimeMin = 10, LifetimeMax = 10 });

        // In 2 s, 10 a second over a 1 s duration gives 10 particles. The loop bursts 3 at 0, 0.5,
        // 1, 1.5 and 2 s, which makes 15. Lifetimes of 10 s keep deaths out of both counts.
        host.Step(20, 0.1);

        Assert.Equal(10, once.AliveCount);
        Assert.False(once.IsEmitting);
        // Emission is over, but living particles keep the effect playing.
        Assert.True(once.IsPlaying);
        Assert.Equal(3 * 5, looping.AliveCount);
        Assert.True(looping.IsEmitting);
    }

    [Fact]
    public void Gravity_and_start_velocity_move_particles_in_local_space()
    {
        var host = new TestHost();
        var fx = Emitter(host, new ParticleDefinition { BurstCount = 1, Duration = 0f, Angle = 0f, Spread = 0f, StartSpeedMin = 100, StartSpeedMax = 100, Gravity = 200, LifetimeMin = 5, LifetimeMax = 5 });
        host.Step(2, 0.5);
        var p = fx.Particles[0];
        Assert.Equal(100f, p.Position.X, 3);
        // Velocity is updated before position. The first 0.5 s step gives a speed of -100 and a
        // height of -50, the second -200 and -150. Moving first would end at -50.
        Assert.Equal(-150f, p.Position.Y, 3);
        Assert.Equal(-200f, p.Velocity.Y, 3);
    }

    [Fact]
    public void Deactivating_stops_and_clears_and_stop_lets_particles_finish()
    {
        var host = new TestHost();
        var def = new ParticleDefinition { BurstCount = 4, RatePerSecond = 20, Duration = 2f, LifetimeMin = 1, LifetimeMax = 1 };
        var fx = Emitter(host, def);
        host.Step(2, 0.1);

        fx.Node.SetActive(false);
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsPlaying);

        fx.Node.SetActive(true);
        host.Step(2, 0.1);
        var alive = fx.AliveCount;
        // Stop ends emission without removing particles. At 20 a second a 0.1 s step would
        // otherwise add 2, and at 0.3 s of a 1 s lifetime none is due to die, so the count must
        // hold.
        fx.Stop();
        Assert.Equal(alive, fx.AliveCount);
        host.Step(1, 0.1);
        Assert.Equal(alive, fx.AliveCount);
        // One more second takes the youngest particles past their lifetime.
        host.Step(10, 0.1);
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void Without_play_on_enable_nothing_plays_until_asked()
    {
        var host = new TestHost();
        var fx = Emitter(host, new ParticleDefinition { BurstCount = 3, Duration = 0f }, playOnEnable: false);
        Assert.False(fx.IsPlaying);
        fx.Play();
        Assert.Equal(3, fx.AliveCount);
    }

    [Fact]
    public void Assigning_a_definition_to_an_active_emitter_starts_it()
    {
        var host = new TestHost();
        var fx = host.CreateRoot("fog").AddComponent<ParticleEmitter>();
        Assert.False(fx.IsPlaying);
        // No step follows, so the burst must happen inside the setter.
        fx.Definition = new ParticleDefinition { BurstCount = 4, Duration = 0f };
        Assert.Equal(4, fx.AliveCount);
    }

    [Fact]
    public void Particles_draw_one_quad_each_with_colour_and_size_over_life()
    {
        var host = new TestHost();
        var fx = Emitter(host, new ParticleDefinition
        {
            BurstCount = 3,
            Duration = 0f,
            LifetimeMin = 1,
            LifetimeMax = 1,
            StartSize = 10,
            ColorOverLife = [new ColorKey { Time = 0, Color = Color.White }, new ColorKey { Time = 1, Color = Color.White.WithAlpha(0f) }],
            ScaleOverLife = AnimationCurve.Linear(0f, 1f, 1f, 3f),
        });
        // Half of the 1 s lifetime: alpha falls from 1 to 0.5, and the scale from 1 to 3 stands at
        // 2, turning size 10 into 20. Three quads of 20 by 20 cover 1200.
        host.Step(5, 0.1);
        var sink = new RecordingSink();

        fx.Draw(new DrawContext(sink));

        // The three particles must share one mesh call rather than cause a draw call each.
        var mesh = Assert.Single(sink.Calls.OfType<RecordingSink.MeshCall>());
        Assert.Equal(3, mesh.QuadCount);
        Assert.NotNull(mesh.Texture);
        Assert.Equal(0.5f, mesh.Vertices[0].Color.A, 3);
        Assert.Equal(3 * 20f * 20f, mesh.Area, 1);
    }

    [Fact]
    public void A_running_effect_allocates_nothing_per_frame()
    {
        var host = new TestHost();
        var fx = Emitter(host, new ParticleDefinition { MaxParticles = 500, BurstCount = 100, RatePerSecond = 200, Duration = 1f, Loop = true, LifetimeMin = 0.5f, LifetimeMax = 2f });
        host.Step(10);
        var sink = new RecordingSink();
        var system = host.Runtime.Service<AnimationSystem>();

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The animation system is driven directly, so the measurement covers its work and not the
        // rest of a frame.
        for (var i = 0; i < 5; i++) system.MoveNext();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(fx.AliveCount > 100);
    }
}
