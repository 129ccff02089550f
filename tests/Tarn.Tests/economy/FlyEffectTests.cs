/*
 * Steps the red-packet burst frame by frame and checks its layout, bounce, flight and reuse of
 * objects. Each test first preloads the effect's assets on the game loop and waits for
 * isLoadComplete, then calls CreateParticle and takes the emitter from tmpGO. From there on, the
 * emitter's particleList and node show the progress of the burst, and the emitter turning inactive
 * marks its end. The test with the main page runs in an ActivityHost of its own, since it needs a
 * scene from which a page can be adopted.
 */
using System.Numerics;
using Engine;
using GameRedPack;
using MapleKit;
using Tarn.Tests.Pages.Activities;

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
        // The board is moved off the origin so that local and world positions differ and a mix-up
        // of the two would show.
        parent.WorldPosition = new Vector3(100, 200, 0);
        var target = new Vector3(600, 1200, 0);
        var effect = RedPackEffectManager.Instance;
        _game.Host.Loop.RunOnLoop(() => effect.Preload().Forget());
        StepUntil(() => effect.isLoadComplete);

        _game.Host.Loop.RunOnLoop(() => effect.CreateParticle(new Vector3(300, 400, 0), target, parent, 10, false));
        var emitter = effect.tmpGO!;
        // One long frame of half a second, by the end of which all ten packets must have been
        // placed.
        _game.Host.Step(1, 0.5);
        Assert.Equal(10, emitter.particleList.Count);
        _game.Host.Step(1, 1 / 60.0);
        // Takes the last frame's sideways drift back out. The range below allows a speed of 80 for
        // 0.6 s, that is 48 to either side of -100, so -148 to -52.
        var xs = emitter.particleList.Select(p => p.Node.LocalPosition.X - p.speedX / 60f).ToList();
        // Laid out 20 apart from −100, then each has drifted by its own sideways speed since it was placed.
        Assert.InRange(xs[0], -100 - 80 * 0.6f, -100 + 80 * 0.6f);
        Assert.True(emitter.particleList.All(p => p.Node.Parent == emitter.Node));

        var flown = new List<Vector3>();
        // Ends when the emitter switches itself off. The 400 frames, about 6.7 s, only keep a
        // stuck burst from looping forever; the check after the loop then fails.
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

        // Five packets need no more than the ten already made, so the same emitter serves again
        // and the counts stay at 1 and 10.
        _game.Host.Loop.RunOnLoop(() => effect.CreateParticle(new Vector3(300, 400, 0), target, parent, 5, false));
        Assert.Same(emitter, effect.tmpGO);
        _game.Host.Step(1, 0.5);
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
        // 36 frames are 0.6 s, by which time all three packets must have bounced and stopped.
        _game.Host.Step(36, 1 / 60.0);
        Assert.Equal(3, emitter.particleList.Count);
        // Height is compared exactly with 0, the burst's start, so a packet that came to rest only
        // near it would fail.
        Assert.All(emitter.particleList, p => Assert.True(p.stop && !p.first && p.Node.LocalPosition.Y == 0f));
    }

    private void StepUntil(Func<bool> done)
    {
        // The sleep gives real time to loading work that finishes outside the stepped frames, as
        // game time alone would not. After 500 tries the final assert reports the timeout.
        for (var i = 0; i < 500 && !done(); i++)
        {
            Thread.Sleep(1);
            _game.Host.Step(1, 1 / 60.0);
        }
        Assert.True(done());
    }

    /// <summary>Stands in for the main page: a page named "UIMain" that the page manager adopts from its scene.</summary>
    private sealed class MainStandIn : PageBase;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_burst_moves_under_the_main_page_only_when_asked_lands_every_packet_on_the_target_and_lingers_1_2_s(bool isUIMain)
    {
        using var host = new ActivityHost();
        var test = host.Host;
        Node parent = null!;
        host.OnLoop(() =>
        {
            var scene = test.Runtime.Scenes.CreateScene("fly", LoadSceneMode.Additive);
            var canvas = Node.CreateRoot("MainCanvas");
            scene.Add(canvas);
            canvas.AddComponent<Canvas>();
            canvas.CreateChild("UIMain").AddComponent<MainStandIn>();
            parent = Node.CreateRoot("board");
            parent.WorldPosition = new Vector3(100, 200, 0);
        });
        // Adoption happens in a later frame than the scene's creation, so the burst must wait for
        // it; otherwise there would be no main page to move under.
        test.PumpUntil(() => Maple.FindPage("UIMain") is MainStandIn, "the stand-in main page's adoption");
        var main = Maple.FindPage("UIMain")!;
        var effect = RedPackEffectManager.Instance;
        host.OnLoop(() => effect.Preload().Forget());
        test.PumpUntil(() => effect.isLoadComplete, "the effect's assets");
        var target = new Vector3(600, 1200, 0);

        host.OnLoop(() => effect.CreateParticle(new Vector3(300, 400, 0), target, parent, 5, isUIMain));
        var emitter = effect.tmpGO!;
        test.PumpUntil(() => emitter.particleList.Count == 5 && emitter.particleList[0].IsFlying, "the first packet's take-off", 200);
        // Only the parent depends on the flag. The world position checked next is the same in both
        // cases, although the board itself stands at (100, 200).
        Assert.Same(isUIMain ? main.Node : parent, emitter.Node.Parent);
        Assert.Equal(new Vector3(300, 400, 0), emitter.Node.WorldPosition);

        // Copied so that the five packets can be followed to the end whatever the emitter does to
        // its list.
        var packets = emitter.particleList.ToArray();
        var distances = packets.Select(_ => new List<float>()).ToArray();
        var landed = new Vector3?[packets.Length];
        double? lastLeft = null;
        double? off = null;
        for (var frame = 0; frame < 400 && off == null; frame++)
        {
            test.Step(1, 1 / 60.0);
            // A flying packet adds its distance to the target. One that is not flying and is
            // inactive has landed, and only its first such position is kept; one still waiting to
            // take off is active and is passed over.
            for (var i = 0; i < packets.Length; i++)
            {
                if (packets[i].IsFlying) distances[i].Add(Vector3.Distance(packets[i].Node.WorldPosition, target));
                else if (landed[i] == null && !packets[i].Node.ActiveSelf) landed[i] = packets[i].Node.WorldPosition;
            }
            // The moment the last packet leaves. The landed check covers a flight so short that no
            // frame catches it flying.
            if (lastLeft == null && (packets[^1].IsFlying || landed[^1] != null)) lastLeft = test.Clock.Time;
            if (!emitter.Node.ActiveSelf) off = test.Clock.Time;
        }

        Assert.All(landed, p => Assert.True(p is { } at && Vector3.Distance(at, target) < 0.01f, "landed at " + p));
        // Pairs each distance with the next: a packet may never move away from the target by more
        // than rounding error.
        Assert.All(distances, d => Assert.True(d.Count > 0 && d.Zip(d.Skip(1)).All(pair => pair.Second <= pair.First + 1e-3f)));
        Assert.NotNull(off);
        // The 1.2 s run from the last take-off, not the last landing. Both moments are sampled
        // once a frame, hence the tolerance of 1.5 frames: 1.175 to 1.225 s.
        Assert.InRange(off!.Value - lastLeft!.Value, 1.2 - 1.5 / 60, 1.2 + 1.5 / 60);
    }
}
