using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace ArtGen;

/// <summary>
/// One skeleton per monster art, "Battle/Spine/NN/NN_SkeletonData": a root bone at the node's pivot, a shadow bone
/// and a body bone at the feet (so squash and sway pivot on the ground), the shadow and the monster sprite, and a
/// looping "animation" whose motion suits the monster (hopping slime, flapping bat, floating ghost, stomping giant).
/// </summary>
public static class MonsterSkeletons
{
    public const string Folder = "Battle/Spine";
    public const string AnimationName = "animation";

    public static readonly JsonSerializerOptions Json = new(AssetJson.Options)
    {
        WriteIndented = true,
        IgnoreReadOnlyProperties = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    /// <summary>Asset path of monster art <paramref name="id"/> (two digits, "Battle/Spine/07/07_SkeletonData").</summary>
    public static string PathOf(int id) => $"{Folder}/{id:00}/{id:00}_SkeletonData";

    /// <summary>Drawn size in pixels: light, normal and heavy monsters grow; bosses are the largest.</summary>
    public static float DisplaySize(int id) => id switch
    {
        <= 4 => 116,
        <= 8 => 132,
        <= 12 => 150,
        _ => 196,
    };

    private sealed record Motion(float Period, float Bob, float SquashX, float SquashY, float Sway, float Fade = 1f);

    private static Motion MotionOf(int id) => id switch
    {
        1 => new(0.9f, 6, 0.14f, 0.12f, 0),     // slime: jelly squash
        2 => new(0.5f, 12, 0.06f, 0.04f, 7),    // bat: quick flapping hover
        3 => new(1.6f, 10, 0.03f, 0.03f, 5, 0.8f), // ghost: slow float, flickering
        <= 4 => new(0.8f, 7, 0.08f, 0.08f, 3),
        <= 8 => new(0.7f, 5, 0.05f, 0.05f, 5),  // normal: waddle
        <= 12 => new(1.1f, 3, 0.05f, 0.04f, 3), // heavy: stomp
        _ => new(1.6f, 4, 0.04f, 0.03f, 2),     // boss: heavy breathing
    };

    public static SkeletonData Create(int id)
    {
        var size = DisplaySize(id);
        var motion = MotionOf(id);
        var feet = -size / 2;
        var p = motion.Period;
        var sprite = $"{BattleSheet.Path}:guaiwu_{id}";
        var animation = new SkeletonAnimation
        {
            Name = AnimationName,
            Duration = p,
            Bones =
            {
                new BoneTimeline
                {
                    Bone = "body",
                    Translate = [Vec(0, 0, 0), Vec(p / 2, 0, motion.Bob), Vec(p, 0, 0)],
                    Scale = [Vec(0, 1 + motion.SquashX, 1 - motion.SquashY), Vec(p * 0.25f, 1, 1), Vec(p / 2, 1 - motion.SquashX / 2, 1 + motion.SquashY / 2), Vec(p * 0.75f, 1, 1), Vec(p, 1 + motion.SquashX, 1 - motion.SquashY)],
                    Rotate = motion.Sway > 0 ? [Angle(0, 0), Angle(p * 0.25f, motion.Sway), Angle(p * 0.75f, -motion.Sway), Angle(p, 0)] : null,
                },
                new BoneTimeline
                {
                    Bone = "shadow",
                    Scale = [Vec(0, 1, 1), Vec(p / 2, 1 - motion.Bob / 40f, 1 - motion.Bob / 40f), Vec(p, 1, 1)],
                },
            },
        };
        if (motion.Fade < 1f)
        {
            animation.Slots.Add(new SlotTimeline
            {
                Slot = "body",
                Color = [new ColorKey { Time = 0, Color = Color.White }, new ColorKey { Time = p / 2, Color = new Color(1, 1, 1, motion.Fade) }, new ColorKey { Time = p, Color = Color.White }],
            });
        }
        return new SkeletonData
        {
            Name = $"guaiwu_{id}",
            Bones =
            {
                new BoneData { Name = "root" },
                new BoneData { Name = "shadow", Parent = "root", Y = feet + 4 },
                new BoneData { Name = "body", Parent = "root", Y = feet },
            },
            Slots =
            {
                new SlotData { Name = "shadow", Bone = "shadow", Attachment = $"{BattleSheet.Path}:shadow", Width = size * 0.8f, Height = size * 0.24f },
                new SlotData { Name = "body", Bone = "body", Attachment = sprite, Y = size / 2, Width = size, Height = size },
            },
            Animations = { animation },
        };
    }

    public static void WriteAll(string addressables)
    {
        for (var id = 1; id <= MonsterArt.Count; id++)
        {
            var file = Path.Combine(addressables, PathOf(id) + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, JsonSerializer.Serialize(Create(id), Json) + "\n");
        }
        Console.WriteLine($"  {Path.Combine(addressables, Folder)}: {MonsterArt.Count} skeletons");
    }

    private static VectorKey Vec(float time, float x, float y) => new() { Time = time, X = x, Y = y };

    private static AngleKey Angle(float time, float angle) => new() { Time = time, Angle = angle };
}
