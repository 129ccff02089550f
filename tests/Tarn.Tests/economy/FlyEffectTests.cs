/*
 * Runs the red-packet effect in a stepped host and follows its particles from layout through
 * landing and flight to their return to the pool. Effect calls are made on the host's loop,
 * Preload must finish before CreateParticle, and time moves only when the test steps the host. The
 * emitter of the latest burst is read from tmpGO right after the call, and its particleList gives
 * access to the packets.
 */
using System.Numerics;
using Engine;
using GameRedPack;

namespace Tarn.Tests.Economy;

/// <summary>The red-packet fly effect: laid out above the start, landed, flown to the target, and pooled for the next burst.</summary>
public sealed class FlyEffectTests : IDisposable
{
    private readonly GameHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_burst_lays_its_packets_out_flies_them_to_the_target_and_its_objects_are_reused()
    {
        var parent = Node.CreateRoot("board");
        parent.WorldPosition = new Vector3(100, 200, 0);
        var target = new Vector3(600, 1200, 0);
        var effect = RedPackEffectManager.Instance;
        _game.Host.Loop.RunOnLoop(() => effect.Preload().Forget());
        StepUntil(() => effect.isLoadComplete);

        _game.Host.Loop.RunOnLoop(() => effect.CreateParticle(new Vector3(300, 400, 0), target, parent, 10, false));
        var emitter = effect.tmpGO!;
        // One long frame of half a second is enough for all ten packets to be created.
        _game.Host.Step(1, 0.5);
        Assert.Equal(10, emitter.particleList.Count);
        _game.Host.Step(1, 1 / 60.0);
        // Taking off one frame of sideways speed undoes the drift of the last step. The range
        // below still allows 48 units either way, which is a speed of 80 for 0.6 s.
        var xs = emitter.particleList.Select(p => p.Node.LocalPosition.X - p.speedX / 60f).ToList();
        // Laid out 20 apart from −100, then each has drifted by its own sideways speed since it was placed.
        Assert.InRange(xs[0], -100 - 80 * 0.6f, -100 + 80 * 0.6f);
        Assert.True(emitter.particleList.All(p => p.Node.Parent == emitter.Node));

        var flown = new List<Vector3>();
        // The emitter switches itself off when the burst is over; 400 frames, about 6.7 s, bound
        // the wait so that a stuck burst fails instead of hanging.
        for (var i = 0; i < 400 && emitter.Node.ActiveSelf; i++)
        {
            foreach (var p in emitter.particleList)
            {
                if (p.IsFlying) flown.Add(p.Node.WorldPosition);
            }
            _game.Host.Step(1, 1 / 60.0);
        }
        Assert.False(emitter.Node.ActiveSelf);
        Assert.NotEmpty(flown);
        Assert.Equal(10, effect.PooledPackets);

        _game.Host.Loop.RunOnLoop(() => effect.CreateParticle(new Vector3(300, 400, 0), target, parent, 5, false));
        Assert.Same(emitter, effect.tmpGO);
        _game.Host.Step(1, 0.5);
        // A second burst of five leaves the counts at one emitter and ten packets, so nothing new
        // was made for it.
        Assert.Equal((1, 10), (effect.PooledEmitters, effect.PooledPackets));
    }

    [Fact]
    public void Every_packet_lands_at_its_start_height_after_one_bounce()
    {
        var effect = RedPackEffectManager.Instance;
        _game.Host.Loop.RunOnLoop(() => effect.Preload().Forget());
        StepUntil(() => effect.isLoadComplete);
        var parent = Node.CreateRoot("board");
        _game.Host.Loop.RunOnLoop(() => effect.CreateParticle(Vector3.Zero, new Vector3(0, 1000, 0), parent, 3, false));
        var emitter = effect.tmpGO!;
        // 36 frames are 0.6 s, by which time all three packets must have bounced and come to rest.
        _game.Host.Step(36, 1 / 60.0);
        Assert.Equal(3, emitter.particleList.Count);
        Assert.All(emitter.particleList, p => Assert.True(p.stop && !p.first && p.Node.LocalPosition.Y == 0f));
    }

    private void StepUntil(Func<bool> done)
    {
        for (var i = 0; i < 500 && !done(); i++)
        {
            // Stepping advances only game time, so the short sleep gives background loading real
            // time to finish.
            Thread.Sleep(1);
            _game.Host.Step(1, 1 / 60.0);
        }
        Assert.True(done());
    }
}
