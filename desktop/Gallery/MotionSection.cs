/*
 * Fills the motion panel with four demos, each in its own area with a caption below. Build calls
 * one helper per demo, from left to right. The clip, skeleton and particle helpers only describe
 * the motion as data and hand it to an engine component that plays it, while the drag area relies
 * on DragBox reacting to the pointer. The skeleton's sprites are found through the lookup that
 * GalleryBuilder installs before it builds the sections.
 */
using System.Numerics;
using Engine;

namespace Tarn.Desktop.Gallery;

/// <summary>A keyframed clip, a skeleton waving its arm, a particle fountain and a box the pointer can drag.</summary>
internal static class MotionSection
{
    public static void Build(GalleryBuilder g, Node body)
    {
        BuildClip(g, body);
        BuildSkeleton(body);
        BuildParticles(body);
        BuildDragArea(g, body);
    }

    private static void BuildClip(GalleryBuilder g, Node body)
    {
        // The player sits on this node and the curves name its child "Jumper", so the child's name
        // and the curve targets must stay the same.
        var stage = GalleryBuilder.Box(body, "Clip", 0, 0, 150, 170);
        var jumper = g.Picture(stage, "Jumper", g.Sprites.Panel, 45, 110, 60, 60, new Color(1f, 0.45f, 0.45f));
        jumper.Type = ImageType.Sliced;
        jumper.RaycastTarget = false;
        // The pivot moves to the bottom centre so that the squash keeps the box on the ground and
        // the spin turns about its foot. The position is then restated for the new pivot: 45 + 30
        // gives 75, and 110 + 60 gives a bottom edge at -170.
        jumper.Node.Pivot = new Vector2(0.5f, 0);
        jumper.Node.AnchoredPosition = new Vector2(75, -170);
        // Text follows its node's rotation and squash, as every drawn graphic does.
        var jumpLabel = GalleryBuilder.Text(jumper.Node, "Label", "跳", 0, 0, 0, 0, 30);
        jumpLabel.Node.Stretch();
        jumpLabel.Alignment = HorizontalAlignment.Center;
        // The box rises 90 units by 0.5, lands at 1 and rests until 1.2. It has made one full turn
        // by then, so -360 looks the same as the 0 it restarts from, and the height scale is 0.7
        // at both ends, which hides the seam of the loop.
        var clip = new AnimationClip
        {
            Name = "jump",
            Loop = true,
            Length = 1.2f,
            Curves =
            {
                new ClipCurve("Jumper", ClipProperty.AnchoredPositionY, new AnimationCurve(
                    new Keyframe(0f, -170), new Keyframe(0.5f, -80), new Keyframe(1f, -170), new Keyframe(1.2f, -170))),
                new ClipCurve("Jumper", ClipProperty.RotationZ, new AnimationCurve(
                    new Keyframe(0f, 0), new Keyframe(1f, -360), new Keyframe(1.2f, -360))),
                new ClipCurve("Jumper", ClipProperty.LocalScaleY, new AnimationCurve(
                    new Keyframe(0f, 0.7f), new Keyframe(0.15f, 1f), new Keyframe(1f, 1f), new Keyframe(1.1f, 0.7f), new Keyframe(1.2f, 0.7f))),
            },
        };
        var player = stage.AddComponent<ClipPlayer>();
        player.AddClip(clip);
        player.DefaultClip = clip;
        player.PlayOnEnable = true;
        GalleryBuilder.Caption(body, "动画 clip", 0, 176, 150);
    }

    private static void BuildSkeleton(Node body)
    {
        var stage = GalleryBuilder.Box(body, "Skeleton", 150, 0, 170, 170);
        var graphic = GalleryBuilder.Box(stage, "Waver", 0, 0, 170, 170).AddComponent<SkeletonGraphic>();
        // Skeleton space is the node's local space: put its origin at the stage's bottom-left corner.
        graphic.Node.Pivot = Vector2.Zero;
        // With the pivot at the bottom-left, -170 puts the origin on the lower edge of the
        // 170-high stage, and Y in the skeleton data counts upwards from there.
        graphic.Node.AnchoredPosition = new Vector2(0, -170);
        graphic.Skeleton = GallerySkeleton.Create();
        // This has to match the name of an animation in the data from GallerySkeleton.Create.
        graphic.AnimationName = "wave";
        GalleryBuilder.Caption(body, "骨骼 skeleton", 150, 176, 170);
    }

    private static void BuildParticles(Node body)
    {
        var stage = GalleryBuilder.Box(body, "Particles", 320, 0, 150, 170);
        // The nozzle is a point without size, centred in the 150-wide stage and 10 above its
        // bottom edge.
        var nozzle = GalleryBuilder.Box(stage, "Fountain", 75, 160, 0, 0);
        var emitter = nozzle.AddComponent<ParticleEmitter>();
        // The fixed seed gives the emitter the same sequence of random numbers on each run.
        emitter.Random = new Random(7);
        // At 60 particles per second living at most 1.4 seconds, about 84 exist at once, well
        // under the limit of 200. Raising the rate or lifetime far enough makes the limit cut in.
        // The last colour key has zero alpha, so particles fade out before they are removed.
        emitter.Definition = new ParticleDefinition
        {
            MaxParticles = 200,
            RatePerSecond = 60,
            Loop = true,
            Duration = 2f,
            LifetimeMin = 1.1f,
            LifetimeMax = 1.4f,
            StartSpeedMin = 250,
            StartSpeedMax = 310,
            Angle = 90,
            Spread = 30,
            Gravity = 420,
            StartSize = 14,
            ColorOverLife =
            {
                new ColorKey { Time = 0f, Color = new Color(1f, 0.9f, 0.4f) },
                new ColorKey { Time = 0.6f, Color = new Color(1f, 0.45f, 0.2f, 0.9f) },
                new ColorKey { Time = 1f, Color = new Color(0.8f, 0.2f, 0.2f, 0f) },
            },
            ScaleOverLife = AnimationCurve.Linear(0, 1f, 1, 0.4f),
        };
        GalleryBuilder.Caption(body, "粒子 particles", 320, 176, 150);
    }

    private static void BuildDragArea(GalleryBuilder g, Node body)
    {
        var area = g.Picture(body, "DragArea", g.Sprites.Panel, 472, 0, 204, 170, new Color(0.14f, 0.15f, 0.20f));
        area.Type = ImageType.Sliced;
        // The background takes no pointer hits, so a drag has to start on the box itself.
        area.RaycastTarget = false;
        var box = g.Picture(area.Node, "DragBox", g.Sprites.Panel, 20, 20, 70, 70, new Color(1f, 0.55f, 0.1f));
        box.Type = ImageType.Sliced;
        // DragBox clamps to its parent's rectangle and expects the top-left anchor and pivot that
        // Picture sets, so the box must be a direct child of the area. At 70 in an area of 204 by
        // 170, x stays within 0 to 134 and y within -100 to 0.
        box.Node.AddComponent<DragBox>();
        // Text turns off pointer hits on the label, so pressing the words still grabs the box.
        GalleryBuilder.Text(box.Node, "Label", "拖我", 0, 0, 70, 70, 20).Alignment = HorizontalAlignment.Center;
        GalleryBuilder.Caption(body, "拖动 drag", 472, 176, 204);
    }
}
