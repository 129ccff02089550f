/*
 * Builds the data for the waving figure that the motion panel shows, entirely in code. Bones form
 * a chain from root through upper and lower to hand, each placed relative to its parent, so
 * turning one bone carries the bones after it. Slots hang a tinted sprite on each bone, and the
 * animation's timelines refer to bones and slots by name, so a rename has to be made in every
 * place. Sprite references carry a prefix that GallerySprites.Find recognises.
 */
using Engine;

namespace Tarn.Desktop.Gallery;

/// <summary>
/// A small skeleton in the engine's JSON-friendly format: a body, a two-bone arm and a star for a hand, with a
/// looping "wave" animation and a colour pulse on the hand. Its sprites come from the gallery's own texture.
/// </summary>
internal static class GallerySkeleton
{
    /// <summary>
    /// GallerySprites.Find builds its keys from this prefix. A reference that it does not match is
    /// passed on to the asset store by the resolver that GalleryBuilder installs.
    /// </summary>
    public const string SpritePrefix = "Gallery:";

    /// <summary>
    /// Each call makes a new object graph. The arm slots are centred halfway along their bones and
    /// are slightly longer than them: the next joint is 52 along the upper bone, and its slot,
    /// centred at 26 and 56 wide, runs from -2 to 54, which covers both joints.
    /// </summary>
    public static SkeletonData Create() => new()
    {
        Name = "waver",
        Bones =
        {
            new BoneData { Name = "root", X = 70, Y = 50 },
            new BoneData { Name = "upper", Parent = "root", X = 18, Y = 30, Rotation = 60 },
            new BoneData { Name = "lower", Parent = "upper", X = 52 },
            new BoneData { Name = "hand", Parent = "lower", X = 46 },
        },
        Slots =
        {
            new SlotData { Name = "body", Bone = "root", Attachment = SpritePrefix + "circle", Width = 70, Height = 70, Color = new Color(0.45f, 0.75f, 1f) },
            new SlotData { Name = "upper", Bone = "upper", Attachment = SpritePrefix + "square", X = 26, Width = 56, Height = 14, Color = new Color(0.85f, 0.87f, 0.92f) },
            new SlotData { Name = "lower", Bone = "lower", Attachment = SpritePrefix + "square", X = 23, Width = 50, Height = 12, Color = new Color(0.85f, 0.87f, 0.92f) },
            new SlotData { Name = "hand", Bone = "hand", Attachment = SpritePrefix + "star", Width = 34, Height = 34, Color = GalleryBuilder.Accent },
        },
        Animations =
        {
            new SkeletonAnimation
            {
                // MotionSection selects the animation by this name. Every timeline has the same
                // value at 0 and at 1.4, the full duration, so the loop restarts without a jump.
                Name = "wave",
                Duration = 1.4f,
                Bones =
                {
                    new BoneTimeline
                    {
                        // Both arm bones reach their far angle at 0.7, the moment the root is at
                        // its highest, so the whole figure moves in step.
                        Bone = "upper",
                        Rotate = [Key(0, -25), Key(0.7f, 25), Key(1.4f, -25)],
                    },
                    new BoneTimeline
                    {
                        Bone = "lower",
                        Rotate = [Key(0, 10), Key(0.7f, 60), Key(1.4f, 10)],
                    },
                    new BoneTimeline
                    {
                        Bone = "root",
                        Translate = [new VectorKey { Time = 0, Y = 0 }, new VectorKey { Time = 0.7f, Y = 8 }, new VectorKey { Time = 1.4f, Y = 0 }],
                    },
                },
                Slots =
                {
                    new SlotTimeline
                    {
                        // The hand is lightest at 0.7, when the arm is at the far end of its
                        // swing.
                        Slot = "hand",
                        Color =
                        [
                            new ColorKey { Time = 0, Color = GalleryBuilder.Accent },
                            new ColorKey { Time = 0.7f, Color = new Color(1f, 1f, 0.6f) },
                            new ColorKey { Time = 1.4f, Color = GalleryBuilder.Accent },
                        ],
                    },
                },
            },
        },
    };

    /// <summary>
    /// Times use the same scale as Duration, so keys for this animation lie between 0 and 1.4.
    /// </summary>
    private static AngleKey Key(float time, float angle) => new() { Time = time, Angle = angle };
}
