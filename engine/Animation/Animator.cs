namespace Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its node's subtree, chosen by integer parameters.
/// Changing a parameter re-chooses the state and restarts it from its first frame, even when it is the state that was
/// already playing; setting the value a parameter already has changes nothing. Leaving a state puts the properties it
/// drove back to the values they had when it began. Each activation starts over from the parameters' defaults.
/// </summary>
public sealed class Animator : Component, IAnimated, ICloneCallback
{
    private Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private ClipBinding?[] _bindings = Array.Empty<ClipBinding?>();
    private bool _bound;
    private int _state = -1;
    private long _startFrame;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            LeaveState();
            _controller = value;
            _bound = false;
            ResetParameters();
            if (IsActiveAndEnabled) Enter(ChooseState());
        }
    }

    /// <summary>Name of the current state, or null when idle.</summary>
    public string? CurrentState => _state >= 0 ? _controller!.States[_state].Name : null;

    /// <summary>True while the current state's clip is advancing (a clip that does not loop stops on its last frame).</summary>
    public bool IsPlaying => ((IAnimated)this).AnimationSlot >= 0;

    /// <summary>Seconds into the current state.</summary>
    public float StateTime { get; private set; }

    int IAnimated.AnimationSlot { get; set; } = -1;

    public int GetInteger(string name) => _values.GetValueOrDefault(name);

    public void SetInteger(string name, int value)
    {
        if (!_values.TryGetValue(name, out var old))
        {
            Log.Warning($"Animator on '{Node?.Name}' has no parameter '{name}'");
            return;
        }
        if (old == value) return;
        _values[name] = value;
        if (IsActiveAndEnabled) Enter(ChooseState());
    }

    /// <summary>
    /// Binds the states' clips to the node's tree now rather than when the first state is entered, so that frame does
    /// not pay for it; plays nothing. Changing the controller binds again on its first state.
    /// </summary>
    public void Prepare()
    {
        if (!_bound) BindStates();
    }

    /// <summary>A copy binds the states to its own nodes and starts idle.</summary>
    void ICloneCallback.OnCloned()
    {
        _values = new Dictionary<string, int>(_values, StringComparer.Ordinal);
        _bindings = Array.Empty<ClipBinding?>();
        _bound = false;
        _state = -1;
        ((IAnimated)this).AnimationSlot = -1;
    }

    protected override void OnEnable()
    {
        ResetParameters();
        Enter(ChooseState());
    }

    protected override void OnDisable() => LeaveState();

    private void ResetParameters()
    {
        _values.Clear();
        if (_controller == null) return;
        foreach (var p in _controller.Parameters ?? []) if (p != null) _values[p.Name] = p.DefaultValue;
    }

    /// <summary>The first state whose conditions all hold; otherwise the first state without conditions; otherwise none.</summary>
    private int ChooseState()
    {
        if (_controller == null) return -1;
        var states = _controller.States ?? [];
        var fallback = -1;
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i] == null) continue;
            var conditions = states[i].Conditions;
            if (conditions == null || conditions.Count == 0)
            {
                if (fallback < 0) fallback = i;
                continue;
            }
            var holds = true;
            foreach (var c in conditions)
            {
                if (c == null || !c.Holds(GetInteger(c.Parameter)))
                {
                    holds = false;
                    break;
                }
            }
            if (holds) return i;
        }
        return fallback;
    }

    private void Enter(int state)
    {
        LeaveState();
        if (state < 0) return;
        _state = state;
        StateTime = 0f;
        _startFrame = Runtime.Current?.Clock.FrameCount ?? 0;
        var binding = BindingOf(state);
        if (binding == null) return;
        binding.CaptureRest();
        binding.Sample(0f);
        AnimationSystem.Current?.Add(this);
    }

    private void LeaveState()
    {
        if (_state >= 0) BindingOf(_state)?.RestoreRest();
        _state = -1;
        AnimationSystem.Current?.Remove(this);
    }

    private ClipBinding? BindingOf(int state)
    {
        if (!_bound) BindStates();
        return state < _bindings.Length ? _bindings[state] : null;
    }

    private void BindStates()
    {
        _bound = true;
        var states = _controller?.States ?? [];
        _bindings = new ClipBinding?[states.Count];
        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
            if (state?.Clip != null) _bindings[i] = ClipBinding.Bind(state.Clip, Node);
            foreach (var c in state?.Conditions ?? [])
            {
                if (c != null && !_values.ContainsKey(c.Parameter))
                    Log.Warning($"Animator '{_controller!.Name}' state '{state!.Name}' tests unknown parameter '{c.Parameter}'");
            }
        }
    }

    void IAnimated.Advance(FrameClock clock)
    {
        if (_state < 0 || clock.FrameCount <= _startFrame) return;
        var binding = BindingOf(_state);
        if (binding == null) return;
        var clip = binding.Clip;
        var length = clip.Duration;
        StateTime += clock.DeltaTime * _controller!.States[_state].Speed;
        if (clip.Loop && length > 0f)
        {
            StateTime %= length;
            binding.Sample(StateTime);
            return;
        }
        if (StateTime < length)
        {
            binding.Sample(StateTime);
            return;
        }
        StateTime = length;
        binding.Sample(length);
        AnimationSystem.Current?.Remove(this);
    }
}
