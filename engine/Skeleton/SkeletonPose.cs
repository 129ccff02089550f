/*
 * Turns skeleton data and a time in an animation into bone matrices, slot matrices and slot
 * colours. The constructor maps names to list indices and bakes slot placements; Apply then
 * samples timelines, chains each bone to its parent and places slots last, because they read the
 * finished bone matrices. Resolve hands Apply the timelines by index and keeps that lookup for
 * later calls. Results hold only until the next Apply, which overwrites the same arrays. The bone
 * and slot lists must keep their length and order after construction, since stored indices point
 * into them.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The posable runtime of one <see cref="SkeletonData"/>: bone and slot indices resolved once, then each
/// <see cref="Apply"/> computes every bone's skeleton-space matrix and every slot's matrix and colour without allocating.
/// </summary>
internal sealed class SkeletonPose
{
    private readonly SkeletonData _data;
    private readonly int[] _parents;
    private readonly Matrix3x2[] _boneWorld;
    private readonly int[] _slotBones;
    private readonly Matrix3x2[] _slotLocal;
    /// <summary>
    /// Keyed by instance, not name, so two animations sharing a name keep separate lookups. An
    /// entry is not refreshed: a timeline added to an animation afterwards goes unseen.
    /// </summary>
    private readonly Dictionary<SkeletonAnimation, ResolvedAnimation> _animations = new(ReferenceEqualityComparer.Instance);

    public SkeletonPose(SkeletonData data)
    {
        _data = data;
        var bones = data.Bones ?? new List<BoneData>();
        var slots = data.Slots ?? new List<SlotData>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        _parents = new int[bones.Count];
        _boneWorld = new Matrix3x2[bones.Count];
        for (var i = 0; i < bones.Count; i++)
        {
            var bone = bones[i];
            _parents[i] = -1;
            if (bone.Parent != null)
            {
                // The index holds only bones already passed, so a parent that comes later is not
                // found and the bone stays at -1, posed as a root. This keeps _parents[i] below i,
                // which Apply relies on.
                if (index.TryGetValue(bone.Parent, out var p)) _parents[i] = p;
                else Log.Error($"Skeleton '{data.Name}': bone '{bone.Name}' names parent '{bone.Parent}', which is not listed before it");
            }
            // A repeated name points to the later bone from here on, while children already
            // resolved keep the earlier one.
            index[bone.Name] = i;
        }
        BoneIndex = index;

        _slotBones = new int[slots.Count];
        _slotLocal = new Matrix3x2[slots.Count];
        SlotMatrices = new Matrix3x2[slots.Count];
        SlotColors = new Color[slots.Count];
        SlotIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            SlotIndex[slot.Name] = i;
            if (!index.TryGetValue(slot.Bone, out _slotBones[i]))
            {
                // The failed lookup has just written 0, a valid bone index, so it must be replaced
                // by -1.
                _slotBones[i] = -1;
                Log.Error($"Skeleton '{data.Name}': slot '{slot.Name}' is on unknown bone '{slot.Bone}'");
            }
            _slotLocal[i] = Local(slot.X, slot.Y, slot.Rotation, slot.ScaleX, slot.ScaleY);
        }
    }

    public Dictionary<string, int> BoneIndex { get; }
    public Dictionary<string, int> SlotIndex { get; }

    /// <summary>Each slot's attachment space to skeleton space; valid after <see cref="Apply"/>.</summary>
    public Matrix3x2[] SlotMatrices { get; }

    public Color[] SlotColors { get; }

    /// <summary>A slot whose bone is unknown is not drawn.</summary>
    public bool SlotDrawn(int slot) => _slotBones[slot] >= 0;

    public Matrix3x2 BoneMatrix(int bone) => _boneWorld[bone];

    /// <summary>Poses the skeleton at <paramref name="time"/> of <paramref name="animation"/> (null: the setup pose).</summary>
    public void Apply(SkeletonAnimation? animation, float time)
    {
        var resolved = animation == null ? null : Resolve(animation);
        // Bone setup values are read anew on each call, unlike slot placements. If the list was
        // null at construction, _parents is empty and the loop never indexes it.
        var bones = _data.Bones;
        for (var i = 0; i < _parents.Length; i++)
        {
            var b = bones[i];
            float x = b.X, y = b.Y, rotation = b.Rotation, sx = b.ScaleX, sy = b.ScaleY;
            var timeline = resolved?.BoneTimelines[i];
            if (timeline != null) Sample(timeline, time, ref x, ref y, ref rotation, ref sx, ref sy);
            var local = Local(x, y, rotation, sx, sy);
            // Row vectors apply the left matrix first: bone to parent, then parent to skeleton.
            // With a root parent at (10, 0) turned 90 degrees, a child at (5, 0) has its origin at
            // (10, 5).
            _boneWorld[i] = _parents[i] >= 0 ? local * _boneWorld[_parents[i]] : local;
        }

        var slots = _data.Slots;
        for (var i = 0; i < SlotColors.Length; i++)
        {
            var bone = _slotBones[i];
            SlotMatrices[i] = bone >= 0 ? _slotLocal[i] * _boneWorld[bone] : _slotLocal[i];
            var colorKeys = resolved?.SlotColors[i];
            SlotColors[i] = colorKeys != null && SampleColor(colorKeys, time, out var c) ? c : slots[i].Color;
        }
    }

    /// <summary>
    /// Scaling comes first, so it acts along the bone's own axes and leaves its x and y offset
    /// unscaled.
    /// </summary>
    private static Matrix3x2 Local(float x, float y, float rotation, float sx, float sy) =>
        Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(x, y);

    /// <summary>
    /// The ref arguments arrive holding the setup pose, and a channel without keys leaves its
    /// values untouched. Halfway between angle keys 0 and 90, a setup rotation of 30 becomes 75.
    /// Angles are not wrapped: from 350 to 10 the bone turns back through 180.
    /// </summary>
    private static void Sample(BoneTimeline timeline, float time, ref float x, ref float y, ref float rotation, ref float sx, ref float sy)
    {
        if (KeyframeSearch.Find(timeline.Rotate, time, out var a, out var b, out var t))
        {
            var keys = timeline.Rotate!;
            rotation += keys[a].Angle + (keys[b].Angle - keys[a].Angle) * t;
        }
        if (KeyframeSearch.Find(timeline.Translate, time, out a, out b, out t))
        {
            var keys = timeline.Translate!;
            x += keys[a].X + (keys[b].X - keys[a].X) * t;
            y += keys[a].Y + (keys[b].Y - keys[a].Y) * t;
        }
        if (KeyframeSearch.Find(timeline.Scale, time, out a, out b, out t))
        {
            var keys = timeline.Scale!;
            sx *= keys[a].X + (keys[b].X - keys[a].X) * t;
            sy *= keys[a].Y + (keys[b].Y - keys[a].Y) * t;
        }
    }

    private static bool SampleColor(List<ColorKey> keys, float time, out Color color)
    {
        color = Color.White;
        if (!KeyframeSearch.Find(keys, time, out var a, out var b, out var t)) return false;
        color = Color.Lerp(keys[a].Color, keys[b].Color, t);
        return true;
    }

    /// <summary>
    /// Sorts key lists in place, in the animation's own data, because KeyframeSearch.Find is a
    /// binary search. Unknown names are logged once per pose, since the result is cached.
    /// </summary>
    private ResolvedAnimation Resolve(SkeletonAnimation animation)
    {
        if (_animations.TryGetValue(animation, out var resolved)) return resolved;
        resolved = new ResolvedAnimation(_parents.Length, SlotColors.Length);
        foreach (var timeline in animation.Bones ?? new List<BoneTimeline>())
        {
            if (!BoneIndex.TryGetValue(timeline.Bone, out var bone))
            {
                Log.Warning($"Skeleton '{_data.Name}' animation '{animation.Name}': unknown bone '{timeline.Bone}'");
                continue;
            }
            KeyframeSearch.EnsureSorted(timeline.Rotate);
            KeyframeSearch.EnsureSorted(timeline.Translate);
            KeyframeSearch.EnsureSorted(timeline.Scale);
            // A second timeline for the same bone replaces the first whole; their channels are not
            // merged.
            resolved.BoneTimelines[bone] = timeline;
        }
        foreach (var timeline in animation.Slots ?? new List<SlotTimeline>())
        {
            if (!SlotIndex.TryGetValue(timeline.Slot, out var slot))
            {
                Log.Warning($"Skeleton '{_data.Name}' animation '{animation.Name}': unknown slot '{timeline.Slot}'");
                continue;
            }
            KeyframeSearch.EnsureSorted(timeline.Color);
            resolved.SlotColors[slot] = timeline.Color;
        }
        _animations[animation] = resolved;
        return resolved;
    }

    private sealed class ResolvedAnimation(int bones, int slots)
    {
        public BoneTimeline?[] BoneTimelines { get; } = new BoneTimeline?[bones];
        public List<ColorKey>?[] SlotColors { get; } = new List<ColorKey>?[slots];
    }
}
