/*
 * Checks how a SkeletonGraphic poses bones, draws slots and reports playback while a TestHost
 * steps time in fixed increments. Build wires up a host, a sprite resolver and a graphic fed from
 * the TwoBoneChain JSON, and Origin reads a bone's position out of its matrix. The tests step the
 * host to advance the animation, then compare bone positions or the mesh calls caught by a
 * RecordingSink.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Testing;

namespace Engine.Tests.Skeleton;

public class SkeletonGraphicTests
{
    // A root bone turned 90 degrees with an arm 100 px along it; the animation turns the root a further 90 degrees
    // over one second and fades the arm's slot from white to black.
    private const string TwoBoneChain = """
        {
          "name": "chain",
          "bones": [
            { "name": "root", "rotation": 90 },
            { "name": "arm", "parent": "root", "x": 100 }
          ],
          "slots": [
            { "name": "arm", "bone": "arm", "attachment": "Battle/monsters:arm", "width": 20, "height": 10, "color": "#808080" },
            { "name": "ghost", "bone": "arm", "attachment": "Battle/monsters:none" }
          ],
          "animations": [
            { "name": "animation", "duration": 1,
              "bones": [ { "bone": "root", "rotate": [ { "time": 1, "angle": 90 }, { "time": 0, "angle": 0 } ] } ],
              "slots": [ { "slot": "arm", "color": [ { "time": 0, "color": "#FFFFFF" }, { "time": 1, "color": "#000000" } ] } ] }
          ]
        }
        """;

    private static readonly Sprite Arm = new("arm", new Texture("monsters", 4, 4, new byte[64]), new Rect(0, 0, 2, 2));

    private static (TestHost Host, Node Node, SkeletonGraphic Graphic) Build(bool loop = true)
    {
        var host = new TestHost();
        // Only the arm's reference resolves. The ghost slot gets null and so draws nothing, which
        // is why the drawing test can expect one mesh with one quad.
        host.Runtime.Service<SpriteLookup>().Resolver = reference => reference == "Battle/monsters:arm" ? Arm : null;
        var node = host.CreateRoot("roleImg");
        // This offset appears in drawn bounds but not in bone matrices, which stay relative to the
        // node.
        node.AnchoredPosition = new Vector2(360, 640);
        var graphic = node.AddComponent<SkeletonGraphic>();
        graphic.Loop = loop;
        graphic.Skeleton = JsonSerializer.Deserialize<SkeletonData>(TwoBoneChain, AssetJson.Options);
        graphic.Initialize(true);
        return (host, node, graphic);
    }

    /// <summary>
    /// Reading Value throws on null, which GetBoneMatrix returns when there is no skeleton, so call
    /// this only on a graphic that has one.
    /// </summary>
    private static Vector2 Origin(SkeletonGraphic g, string bone) => g.GetBoneMatrix(bone)!.Value.Translation;

    [Fact]
    public void Child_bone_follows_the_parent_rotation_through_the_animation()
    {
        var (host, _, graphic) = Build();
        var start = Origin(graphic, "arm");
        // The arm sits 100 along the root's own x axis, which the 90-degree setup rotation turns
        // towards +y, giving (0, 100).
        Assert.Equal(0f, start.X, 3);
        Assert.Equal(100f, start.Y, 3);

        host.Step(5, 0.1);
        var half = Origin(graphic, "arm");
        // Half a second adds 45 degrees to the setup 90, so x = 100 * cos 135 = -70.71 and y = 100
        // * sin 135 = 70.71. The JSON lists the time 1 key before the time 0 key, so this also
        // relies on keys being put in time order.
        Assert.Equal(-70.7107f, half.X, 2);
        Assert.Equal(70.7107f, half.Y, 2);
    }

    [Fact]
    public void Looping_wraps_and_a_single_play_holds_the_last_pose()
    {
        var (loopHost, _, looping) = Build(loop: true);
        // 1.5 s into a one-second loop is 0.5 s again, hence the same 135-degree pose.
        loopHost.Step(15, 0.1);
        Assert.Equal(-70.7107f, Origin(looping, "arm").X, 2);
        Assert.True(looping.IsPlaying);

        var (onceHost, _, once) = Build(loop: false);
        onceHost.Step(15, 0.1);
        // A single play stops at 90 + 90 = 180 degrees, which puts the arm at x = -100.
        Assert.Equal(-100f, Origin(once, "arm").X, 2);
        Assert.False(once.IsPlaying);
    }

    [Fact]
    public void Slots_draw_as_transformed_quads_tinted_by_slot_and_graphic_colour()
    {
        var (host, _, graphic) = Build();
        graphic.Color = new Color(1f, 0.5f, 1f, 1f);
        var sink = new RecordingSink();
        var context = new DrawContext(sink) { Alpha = 0.5f };

        graphic.Draw(context);

        var mesh = Assert.Single(sink.Calls.OfType<RecordingSink.MeshCall>());
        Assert.Same(Arm.Texture, mesh.Texture);
        Assert.Equal(1, mesh.QuadCount);
        var bounds = mesh.Bounds;
        Assert.Equal(360f, bounds.Center.X, 2);
        // Node y 640 plus the arm's 100 gives 740, and the 20 x 10 attachment turned by 90 degrees
        // covers 10 x 20.
        Assert.Equal(740f, bounds.Center.Y, 2);
        Assert.Equal(10f, bounds.Width, 2);
        Assert.Equal(20f, bounds.Height, 2);
        var c = mesh.Vertices[0].Color;
        // The white key at time 0 replaces the slot's grey setup colour, so red is 1. Green is
        // halved by the graphic's colour and alpha by the context.
        Assert.Equal(1f, c.R, 3);
        Assert.Equal(0.5f, c.G, 3);
        Assert.Equal(0.5f, c.A, 3);

        host.Step(5, 0.1);
        sink.Calls.Clear();
        graphic.Draw(new DrawContext(sink));
        Assert.Equal(0.5f, sink.Calls.OfType<RecordingSink.MeshCall>().Single().Vertices[0].Color.R, 2);
    }

    [Fact]
    public void Without_a_skeleton_nothing_is_drawn_and_pointer_hits_pass_through()
    {
        var host = new TestHost();
        var graphic = host.CreateRoot("roleImg").AddComponent<SkeletonGraphic>();
        graphic.Initialize();
        host.Step(3, 0.1);
        var sink = new RecordingSink();

        graphic.Draw(new DrawContext(sink));

        Assert.Empty(sink.Calls);
        Assert.False(graphic.RaycastTarget);
        Assert.False(graphic.IsValid);
        Assert.Null(graphic.GetBoneMatrix("root"));
    }

    [Fact]
    public void Unknown_animation_shows_the_setup_pose()
    {
        var (host, _, graphic) = Build();
        graphic.AnimationName = "walk";
        host.Step(5, 0.1);
        // The data has no clip called walk, so the arm stays at its setup position instead of the
        // lookup throwing.
        Assert.Equal(100f, Origin(graphic, "arm").Y, 3);
        Assert.False(graphic.IsPlaying);
    }

    [Fact]
    public void Translation_adds_to_and_scale_multiplies_the_setup_pose()
    {
        var host = new TestHost();
        var graphic = host.CreateRoot("r").AddComponent<SkeletonGraphic>();
        graphic.Skeleton = new SkeletonData
        {
            Bones =
            {
                new BoneData { Name = "root", X = 10, ScaleX = 2 },
                new BoneData { Name = "tip", Parent = "root", X = 5 },
            },
            Animations =
            {
                new SkeletonAnimation
                {
                    Name = "animation",
                    Bones =
                    {
                        new BoneTimeline
                        {
                            Bone = "root",
                            Translate = [new VectorKey { Time = 0, X = 0, Y = 0 }, new VectorKey { Time = 1, X = 0, Y = 20 }],
                            Scale = [new VectorKey { Time = 0, X = 1, Y = 1 }, new VectorKey { Time = 1, X = 3, Y = 1 }],
                        },
                    },
                },
            },
        };
        // Nothing here calls Initialize or sets AnimationName, so stepping alone has to prepare
        // the skeleton and play the clip named animation.
        host.Step(5, 0.1);

        var tip = Origin(graphic, "tip");
        // At 0.5 s the scale key is 2 and multiplies the setup ScaleX of 2, so the tip's 5 becomes
        // 20 on top of the root's 10. The translate key adds 10 to y.
        Assert.Equal(10f + 5f * 2f * 2f, tip.X, 3);
        Assert.Equal(10f, tip.Y, 3);
    }
}
