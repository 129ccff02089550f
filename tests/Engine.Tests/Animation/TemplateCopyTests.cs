/*
 * Writes a template and the three motion files it names into a temporary folder, then loads it
 * through an AssetStore and compares instances of different ages. The constructor and Dispose run
 * around each test, since xUnit creates a new object per test, so the files are always fresh. Each
 * test registers its store with the host before instantiating, steps the host between creating the
 * instances, and checks that clocks, parameters and particles are separate for each one.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Animation;

/// <summary>Motion components built from a template file: each instance animates its own nodes and particles.</summary>
public sealed class TemplateCopyTests : IDisposable
{
    /// <summary>
    /// The emitter sits on the root and the three motion components on roleImg. They drive bones,
    /// position X and scale Y, so none overwrites another's result. Particles live 5 seconds,
    /// longer than either test runs, so a count of six can only drop through Stop.
    /// </summary>
    private const string Template = """
        {
          "name": "monster",
          "components": [
            { "type": "ParticleEmitter", "definition": { "burstCount": 6, "duration": 0, "lifetimeMin": 5, "lifetimeMax": 5 } }
          ],
          "children": [
            { "name": "roleImg",
              "components": [
                { "type": "SkeletonGraphic", "skeleton": "Monsters/chain", "animationName": "animation", "loop": true },
                { "type": "Animator", "controller": "Monsters/shake" },
                { "type": "ClipPlayer", "clips": [ "Monsters/pop" ], "playOnEnable": true }
              ] }
          ]
        }
        """;

    /// <summary>
    /// The arm sits 100 units along the root's X axis and the root turns 90 degrees in one second,
    /// so at time t the arm's X is 100 * cos(90t degrees).
    /// </summary>
    private const string Skeleton = """
        { "name": "chain",
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 100 } ],
          "animations": [ { "name": "animation", "duration": 1,
            "bones": [ { "bone": "root", "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } ] } ] }
        """;

    /// <summary>
    /// The state is entered once the parameter is no longer 0. Both tangents equal the slope of 10,
    /// which keeps the curve straight: X is 10 times the state time.
    /// </summary>
    private const string Shake = """
        { "parameters": [ { "name": "shake" } ],
          "states": [ { "name": "shake", "conditions": [ { "parameter": "shake", "mode": "NotEqual", "value": 0 } ],
            "clip": { "length": 1, "curves": [ { "property": "AnchoredPositionX",
              "curve": { "keys": [ { "time": 0, "value": 0, "inTangent": 10, "outTangent": 10 }, { "time": 1, "value": 10, "inTangent": 10, "outTangent": 10 } ] } } ] } } ] }
        """;

    /// <summary>
    /// Tangents of 1 match the slope, so scale Y equals the clip time and serves as a readout of
    /// the ClipPlayer's clock.
    /// </summary>
    private const string Pop = """
        { "name": "pop", "length": 1, "curves": [ { "property": "LocalScaleY",
          "curve": { "keys": [ { "time": 0, "value": 0, "inTangent": 1, "outTangent": 1 }, { "time": 1, "value": 1, "inTangent": 1, "outTangent": 1 } ] } } ] }
        """;

    /// <summary>
    /// The Guid gives each test object its own folder, so deleting one cannot remove files another
    /// is using.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarn-motion-" + Guid.NewGuid().ToString("N"));

    public TemplateCopyTests()
    {
        Write("Resources/Monsters/monster.prefab.json", Template);
        Write("Resources/Monsters/chain.json", Skeleton);
        Write("Resources/Monsters/shake.json", Shake);
        Write("Resources/Monsters/pop.json", Pop);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string relative, string text)
    {
        var file = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void A_copy_of_a_live_instance_runs_on_its_own()
    {
        var host = new TestHost();
        var store = new AssetStore(_root);
        host.Runtime.SetService(store);
        var battle = host.CreateRoot("battle");
        var live = store.Load<Prefab>("Monsters/monster")!.Instantiate(battle);
        var liveAnimator = live.Find("roleImg")!.GetComponent<Animator>()!;
        liveAnimator.SetInteger("shake", 1);
        host.Step(5, 0.1);

        // The copy is taken when the live instance is 0.5 seconds old, yet its clocks start at
        // zero: two steps later they read 0.7 and 0.2.
        var copy = live.Clone(battle);
        host.Step(2, 0.1);
        // Clearing only the live emitter shows that the copy holds particles of its own.
        live.GetComponent<ParticleEmitter>()!.Stop(clear: true);

        var liveSkeleton = live.Find("roleImg")!.GetComponent<SkeletonGraphic>()!;
        var copySkeleton = copy.Find("roleImg")!.GetComponent<SkeletonGraphic>()!;
        Assert.Equal(0.7f, liveSkeleton.Time, 3);
        Assert.Equal(0.2f, copySkeleton.Time, 3);
        Assert.NotEqual(liveSkeleton.GetBoneMatrix("arm"), copySkeleton.GetBoneMatrix("arm"));
        Assert.Equal(0.2f, copy.Find("roleImg")!.LocalScale.Y, 3);
        Assert.Equal(6, copy.GetComponent<ParticleEmitter>()!.AliveCount);
        // The live animator's parameter value of 1 is not carried over, so the copy has entered no
        // state.
        Assert.Null(copy.Find("roleImg")!.GetComponent<Animator>()!.CurrentState);

        copy.Find("roleImg")!.GetComponent<Animator>()!.SetInteger("shake", 1);
        host.Step(1, 0.1);
        Assert.Equal("shake", liveAnimator.CurrentState);
        // Five, two and one steps make 0.8 seconds; setting the copy's parameter did not restart
        // the live state.
        Assert.Equal(0.8f, liveAnimator.StateTime, 3);
    }

    [Fact]
    public void Instances_of_one_template_animate_independently()
    {
        var host = new TestHost();
        var store = new AssetStore(_root);
        host.Runtime.SetService(store);
        var prefab = store.Load<Prefab>("Monsters/monster")!;
        var battle = host.CreateRoot("battle");

        var a = prefab.Instantiate(battle);
        host.Step(5, 0.1);
        var b = prefab.Instantiate(battle);
        // Set only after 0.5 seconds, so this state is 0.2 seconds old at the asserts and X is 2,
        // while the skeleton and the pop clip have reached 0.7.
        a.Find("roleImg")!.GetComponent<Animator>()!.SetInteger("shake", 1);
        host.Step(2, 0.1);

        var skeletonA = a.Find("roleImg")!.GetComponent<SkeletonGraphic>()!;
        var skeletonB = b.Find("roleImg")!.GetComponent<SkeletonGraphic>()!;
        Assert.Equal(0.7f, skeletonA.Time, 3);
        Assert.Equal(0.2f, skeletonB.Time, 3);
        // The root has turned 0.7 * 90 = 63 degrees here and 0.2 * 90 = 18 degrees in the younger
        // instance.
        Assert.Equal(100f * MathF.Cos(63f * MathF.PI / 180f), skeletonA.GetBoneMatrix("arm")!.Value.Translation.X, 2);
        Assert.Equal(100f * MathF.Cos(18f * MathF.PI / 180f), skeletonB.GetBoneMatrix("arm")!.Value.Translation.X, 2);

        Assert.Equal(2f, a.Find("roleImg")!.AnchoredPosition.X, 3);
        Assert.Equal(0f, b.Find("roleImg")!.AnchoredPosition.X);
        Assert.Equal(0.7f, a.Find("roleImg")!.LocalScale.Y, 3);
        Assert.Equal(0.2f, b.Find("roleImg")!.LocalScale.Y, 3);

        var fxA = a.GetComponent<ParticleEmitter>()!;
        var fxB = b.GetComponent<ParticleEmitter>()!;
        fxA.Stop(clear: true);
        Assert.Equal(6, fxB.AliveCount);
        // The prototype must stay idle: it has no particles, and its scale is still one although
        // the pop clip would set Y to 0 on its first frame.
        Assert.Equal(0, prefab.Root.GetComponent<ParticleEmitter>()!.AliveCount);
        Assert.Equal(Vector3.One, prefab.Root.Find("roleImg")!.LocalScale);
    }
}
