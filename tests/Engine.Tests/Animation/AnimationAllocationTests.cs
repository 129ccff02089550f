/*
 * Builds 200 nodes that each carry a skeleton, an animator and a clip player, then asserts that
 * advancing and drawing them allocates no managed memory. Setup and 30 warm-up frames come first,
 * which keeps one-time allocations out of the 120 measured frames. The mesh and system counts at
 * the end show that the work really ran, since idle components would also allocate nothing.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Animation;

public class AnimationAllocationTests
{
    /// <summary>
    /// Counts meshes and drops them, because a sink that stored its calls would allocate and spoil
    /// the measurement.
    /// </summary>
    private sealed class NullSink : IRenderSink
    {
        public int Meshes;
        public void DrawMesh(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<ushort> indices, Material? material) => Meshes++;
        public void DrawText(in TextRun run) { }
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
        public Vector2 MeasureText(string text, FontAsset? font, float fontSize, float maxWidth) => Vector2.Zero;
    }

    [Fact]
    public void Playing_clips_animators_and_skeletons_allocate_nothing_per_frame_or_draw()
    {
        var host = new TestHost();
        var sprite = new Sprite("part", new Texture("atlas", 2, 2, new byte[16]), new Rect(0, 0, 2, 2));
        // Every attachment resolves to the same sprite, so both slots of a skeleton draw from one
        // texture.
        host.Runtime.Service<SpriteLookup>().Resolver = _ => sprite;
        var wobble = new AnimationClip
        {
            Loop = true,
            Curves =
            {
                new ClipCurve("", ClipProperty.RotationZ, AnimationCurve.EaseInOut(0f, -10f, 1f, 10f)),
                new ClipCurve("", ClipProperty.Alpha, AnimationCurve.Linear(0f, 1f, 1f, 0.5f)),
            },
        };
        var skeleton = new SkeletonData
        {
            Bones = { new BoneData { Name = "root" }, new BoneData { Name = "arm", Parent = "root", X = 10 } },
            Slots = { new SlotData { Name = "a", Bone = "root", Attachment = "x:a" }, new SlotData { Name = "b", Bone = "arm", Attachment = "x:b" } },
            Animations =
            {
                new SkeletonAnimation
                {
                    Name = "animation",
                    Bones = { new BoneTimeline { Bone = "arm", Rotate = [new AngleKey { Time = 0, Angle = 0 }, new AngleKey { Time = 1, Angle = 90 }] } },
                },
            },
        };
        var controller = new AnimatorController
        {
            Parameters = { new AnimatorParameter { Name = "shake" } },
            States = { new AnimatorState { Name = "shake", Clip = wobble, Conditions = { new AnimatorCondition { Parameter = "shake", Value = 1 } } } },
        };
        var graphics = new List<SkeletonGraphic>();
        var root = host.CreateRoot("battle");
        for (var i = 0; i < 200; i++)
        {
            var node = root.CreateChild("m" + i);
            var graphic = node.AddComponent<SkeletonGraphic>();
            graphic.Skeleton = skeleton;
            graphics.Add(graphic);
            node.AddComponent<Animator>().Controller = controller;
            // Matches the state's condition value, so the animator has a clip to play during the
            // measurement.
            node.GetComponent<Animator>()!.SetInteger("shake", 1);
            var player = node.CreateChild("icon").AddComponent<ClipPlayer>();
            player.Node.AddComponent<Image>();
            player.AddClip(wobble);
            player.Play();
        }
        var system = host.Runtime.Service<AnimationSystem>();
        var sink = new NullSink();
        var context = new DrawContext(sink);
        // Drives the clock and the animation system directly rather than through the host's loop,
        // which keeps other per-frame work out of the figure. Only the skeleton graphics are
        // drawn, not the images.
        void Frame()
        {
            host.Clock.Advance(1.0 / 60);
            system.MoveNext();
            foreach (var g in graphics) g.Draw(context);
        }
        for (var i = 0; i < 30; i++) Frame();

        // This counter covers the current thread alone, which is the one that runs Frame.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 30 + 120 = 150 frames of 200 graphics give 30,000 meshes, so the two slots of a graphic
        // must come out as one mesh per draw.
        Assert.Equal(150 * 200, sink.Meshes);
        // Three per node: skeleton graphic, animator and clip player.
        Assert.Equal(600, system.Count);
    }
}
