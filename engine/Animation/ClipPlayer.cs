namespace Engine;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on its node's subtree, one at a time. Playing samples the clip's first
/// frame at once; the clip then advances on scaled game time from the next frame. A clip that does not loop stops on
/// its last frame. Disabling the node stops playback (the pose stays where it was).
/// </summary>
public sealed class ClipPlayer : Component, IAnimated, ICloneCallback
{
    private Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    private ClipBinding? _current;
    private string? _currentName;
    private long _startFrame;

    /// <summary>The clip <see cref="Play()"/> plays; adding the first clip makes it the default when none is set.</summary>
    public AnimationClip? DefaultClip { get; set; }

    /// <summary>Plays the default clip each time the node becomes active.</summary>
    public bool PlayOnEnable { get; set; }

    public bool IsPlaying => _current != null;

    /// <summary>Name of the clip playing now, or null.</summary>
    public string? CurrentClip => _currentName;

    /// <summary>Seconds into the current clip.</summary>
    public float Time { get; private set; }

    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    /// <summary>The registered clips; setting it (templates do) registers each clip under its own name.</summary>
    public AnimationClip[] Clips
    {
        get => _clips.Values.Distinct().ToArray();
        set
        {
            _clips.Clear();
            _bindings.Clear();
            foreach (var clip in value ?? []) if (clip != null) AddClip(clip);
        }
    }

    int IAnimated.AnimationSlot { get; set; } = -1;

    /// <summary>Registers a clip under <paramref name="name"/> (its own name when null), replacing any clip of that name.</summary>
    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var key = name ?? clip.Name;
        if (_clips.TryGetValue(key, out var old)) _bindings.Remove(old);
        _clips[key] = clip;
        DefaultClip ??= clip;
    }

    public AnimationClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    public bool IsPlayingClip(string name) => _current != null && _currentName == name;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        if (DefaultClip == null)
        {
            Log.Warning($"ClipPlayer on '{Node?.Name}' has no default clip to play");
            return false;
        }
        return Begin(DefaultClip, NameOf(DefaultClip));
    }

    /// <summary>Plays the clip registered under <paramref name="name"/> from its start; false (and a warning) when unknown.</summary>
    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Log.Warning($"ClipPlayer on '{Node?.Name}' has no clip '{name}'");
            return false;
        }
        return Begin(clip, name);
    }

    /// <summary>Stops playing, leaving the pose as it is.</summary>
    public void Stop()
    {
        _current = null;
        _currentName = null;
        AnimationSystem.Current?.Remove(this);
    }

    private bool Begin(AnimationClip clip, string name)
    {
        if (Node == null || Node.IsDestroyed) return false;
        if (!_bindings.TryGetValue(clip, out var binding))
        {
            binding = ClipBinding.Bind(clip, Node);
            _bindings[clip] = binding;
        }
        _current = binding;
        _currentName = name;
        Time = 0f;
        _startFrame = Runtime.Current?.Clock.FrameCount ?? 0;
        binding.Sample(0f);
        if (IsActiveAndEnabled) AnimationSystem.Current?.Add(this);
        return true;
    }

    private string NameOf(AnimationClip clip)
    {
        foreach (var (name, c) in _clips)
        {
            if (ReferenceEquals(c, clip)) return name;
        }
        return clip.Name;
    }

    /// <summary>A copy binds its clips to its own nodes and starts stopped.</summary>
    void ICloneCallback.OnCloned()
    {
        _clips = new Dictionary<string, AnimationClip>(_clips, StringComparer.Ordinal);
        _bindings = new Dictionary<AnimationClip, ClipBinding>(ReferenceEqualityComparer.Instance);
        _current = null;
        _currentName = null;
        ((IAnimated)this).AnimationSlot = -1;
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable && DefaultClip != null) Play();
        else if (_current != null) AnimationSystem.Current?.Add(this);
    }

    protected override void OnDisable() => Stop();

    void IAnimated.Advance(FrameClock clock)
    {
        var binding = _current;
        if (binding == null || clock.FrameCount <= _startFrame) return;
        var clip = binding.Clip;
        var length = clip.Duration;
        Time += clock.DeltaTime;
        if (clip.Loop && length > 0f)
        {
            Time %= length;
            binding.Sample(Time);
            return;
        }
        if (Time < length)
        {
            binding.Sample(Time);
            return;
        }
        Time = length;
        binding.Sample(length);
        if (ReferenceEquals(_current, binding)) Stop();
    }
}
