using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a <see cref="SkeletonData"/> posed by one of its animations, played on scaled game time. Each slot's sprite
/// is a quad transformed by its bone; <see cref="Graphic.Color"/> tints every slot. Assigning
/// <see cref="Skeleton"/> rebuilds the skeleton on the next <see cref="Initialize"/>, update or draw; without a
/// skeleton nothing is drawn. Pointer hits pass through unless <see cref="Graphic.RaycastTarget"/> is turned on.
/// </summary>
public sealed class SkeletonGraphic : Graphic, IAnimated, ICloneCallback
{
    private SkeletonData? _skeleton;
    private SkeletonData? _built;
    private SkeletonPose? _pose;
    private Sprite?[] _sprites = Array.Empty<Sprite?>();
    private SkeletonAnimation? _animation;
    private string? _animationName = "animation";
    private long _startFrame;

    public SkeletonGraphic()
    {
        RaycastTarget = false;
    }

    public SkeletonData? Skeleton
    {
        get => _skeleton;
        set
        {
            _skeleton = value;
            if (IsActiveAndEnabled) Initialize();
        }
    }

    /// <summary>The animation to play; changing it restarts from its first frame. Unknown names show the setup pose.</summary>
    public string? AnimationName
    {
        get => _animationName;
        set
        {
            if (_animationName == value) return;
            _animationName = value;
            if (_pose != null) Restart();
        }
    }

    public bool Loop { get; set; } = true;

    /// <summary>Multiplies the speed of the animation.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds into the current animation.</summary>
    public float Time { get; private set; }

    /// <summary>True while an animation advances (a non-looping one stops on its last frame).</summary>
    public bool IsPlaying => ((IAnimated)this).AnimationSlot >= 0;

    public bool IsValid => _pose != null;

    int IAnimated.AnimationSlot { get; set; } = -1;

    /// <summary>Builds the skeleton (again when <paramref name="overwrite"/> or when the data changed) and restarts the animation.</summary>
    public void Initialize(bool overwrite = false)
    {
        if (overwrite || !ReferenceEquals(_built, _skeleton) || (_skeleton != null && _pose == null)) Build();
        Restart();
    }

    /// <summary>A bone's matrix from bone space to the skeleton's space (the node's local space), or null for an unknown bone.</summary>
    public Matrix3x2? GetBoneMatrix(string bone)
    {
        EnsureBuilt();
        return _pose != null && _pose.BoneIndex.TryGetValue(bone, out var i) ? _pose.BoneMatrix(i) : null;
    }

    private void Build()
    {
        _built = _skeleton;
        _pose = null;
        _sprites = Array.Empty<Sprite?>();
        if (_skeleton == null) return;
        try
        {
            _pose = new SkeletonPose(_skeleton);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Skeleton '{_skeleton.Name}' on '{Node?.Name}' could not be built");
            return;
        }
        var slots = _skeleton.Slots ?? new List<SlotData>();
        _sprites = new Sprite?[slots.Count];
        var lookup = SpriteLookup.Current;
        for (var i = 0; i < slots.Count; i++) _sprites[i] = lookup?.Resolve(slots[i].Attachment);
    }

    private bool EnsureBuilt()
    {
        if (!ReferenceEquals(_built, _skeleton)) Initialize();
        return _pose != null;
    }

    private void Restart()
    {
        Time = 0f;
        _startFrame = Runtime.Current?.Clock.FrameCount ?? 0;
        _animation = _skeleton?.FindAnimation(_animationName);
        if (_pose == null) return;
        if (_animation == null && _animationName != null && _skeleton!.Animations is { Count: > 0 })
            Log.Warning($"Skeleton '{_skeleton.Name}' has no animation '{_animationName}'");
        _pose.Apply(_animation, 0f);
        if (_animation != null && IsActiveAndEnabled) AnimationSystem.Current?.Add(this);
        else AnimationSystem.Current?.Remove(this);
    }

    /// <summary>A copy poses its own skeleton instance.</summary>
    void ICloneCallback.OnCloned()
    {
        _built = null;
        _pose = null;
        _sprites = Array.Empty<Sprite?>();
        ((IAnimated)this).AnimationSlot = -1;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Initialize();
    }

    protected override void OnDisable()
    {
        AnimationSystem.Current?.Remove(this);
        base.OnDisable();
    }

    void IAnimated.Advance(FrameClock clock)
    {
        if (!EnsureBuilt() || _animation == null || clock.FrameCount <= _startFrame) return;
        var length = _animation.Length;
        Time += clock.DeltaTime * TimeScale;
        if (Loop && length > 0f)
        {
            Time %= length;
            if (Time < 0f) Time += length;
        }
        else if (Time >= length)
        {
            Time = length;
            AnimationSystem.Current?.Remove(this);
        }
        _pose!.Apply(_animation, Time);
    }

    public override void Draw(DrawContext context)
    {
        if (!EnsureBuilt()) return;
        var tint = DrawColor(context);
        if (tint.A <= 0f) return;
        var pose = _pose!;
        var world = Node.WorldMatrix;
        var mesh = context.Mesh;
        mesh.Clear(world);
        Texture? batch = null;
        for (var i = 0; i < _sprites.Length; i++)
        {
            var sprite = _sprites[i];
            if (sprite == null || !pose.SlotDrawn(i)) continue;
            var color = pose.SlotColors[i] * tint;
            if (color.A <= 0f) continue;
            if (mesh.IndexCount > 0 && !ReferenceEquals(sprite.Texture, batch))
            {
                mesh.Flush(context.Sink, batch, Material);
                mesh.Clear(world);
            }
            batch = sprite.Texture;
            var slot = _skeleton!.Slots[i];
            var size = new Vector2(slot.Width > 0f ? slot.Width : sprite.Size.X, slot.Height > 0f ? slot.Height : sprite.Size.Y);
            var min = -sprite.Pivot * size;
            var uv = sprite.OuterUV;
            mesh.Transform = new Matrix4x4(pose.SlotMatrices[i]) * world;
            mesh.AddQuad(min, min + size, new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.Y), color);
        }
        mesh.Flush(context.Sink, batch, Material);
    }
}
