namespace Engine;

/// <summary>
/// Behaviour attached to a node. Hooks run in this order: <see cref="Awake"/> once when the node is first active,
/// <see cref="OnEnable"/> each time it becomes active and enabled, <see cref="Start"/> once before its first
/// <see cref="Update"/>, <see cref="Update"/> every frame while active and enabled, <see cref="OnDisable"/>,
/// and <see cref="OnDestroy"/> once (only when awake ran).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _started;
    private bool _registered;
    private bool _live;

    public Node Node { get; private set; } = null!;
    public bool IsDestroyed { get; private set; }
    public bool IsAwake => _awoken;

    /// <summary>True when the component is enabled and its node is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node != null && Node.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Node == null || !Node.ActiveInHierarchy || !_awoken) return;
            if (value) Enable();
            else Disable();
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void Attach(Node node) => Node = node;

    /// <summary>A shallow copy with a fresh life: unattached, not awake, not started, keeping the enabled flag.</summary>
    internal Component CopyForClone()
    {
        var copy = (Component)MemberwiseClone();
        copy.Node = null!;
        copy.IsDestroyed = false;
        copy._awoken = false;
        copy._started = false;
        copy._registered = false;
        copy._live = false;
        return copy;
    }

    internal void HierarchyActivated()
    {
        if (IsDestroyed || !Node.ActiveInHierarchy) return;
        if (!_awoken)
        {
            _awoken = true;
            Run(Hook.Awake);
            if (IsDestroyed || !Node.ActiveInHierarchy) return;
        }
        if (_enabled) Enable();
    }

    internal void HierarchyDeactivated()
    {
        if (!IsDestroyed) Disable();
    }

    /// <summary>OnEnable and OnDisable alternate strictly: neither runs twice in a row, OnDisable never first.</summary>
    private void Enable()
    {
        if (_live) return;
        _live = true;
        Run(Hook.OnEnable);
        if (!_live || IsDestroyed || !IsActiveAndEnabled || _registered) return;
        _registered = true;
        Runtime.Current?.Behaviours.Add(this, needsStart: !_started);
    }

    private void Disable()
    {
        if (!_live) return;
        _live = false;
        if (_registered)
        {
            _registered = false;
            Runtime.Current?.Behaviours.Remove(this);
        }
        Run(Hook.OnDisable);
    }

    internal void RunStart()
    {
        if (_started) return;
        _started = true;
        Run(Hook.Start);
    }

    internal bool HasStarted => _started;

    internal void RunUpdate() => Run(Hook.Update);

    internal void DestroyFromNode()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (_registered)
        {
            _registered = false;
            Runtime.Current?.Behaviours.Remove(this);
        }
        if (_awoken) Run(Hook.OnDestroy);
    }

    /// <summary>Removes this component from its node, running disable and destroy hooks.</summary>
    public void Destroy()
    {
        if (IsDestroyed || Node == null) return;
        if (Node.ActiveInHierarchy) HierarchyDeactivated();
        DestroyFromNode();
        Node.RemoveComponent(this);
    }

    private enum Hook { Awake, OnEnable, Start, Update, OnDisable, OnDestroy }

    /// <summary>A failing hook is logged and does not stop the frame or the other components. No delegate per call.</summary>
    private void Run(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: Awake(); break;
                case Hook.OnEnable: OnEnable(); break;
                case Hook.Start: Start(); break;
                case Hook.Update: Update(); break;
                case Hook.OnDisable: OnDisable(); break;
                case Hook.OnDestroy: OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{GetType().Name}.{hook} on '{Node?.Name}'");
        }
    }

    /// <summary>Whether this type overrides <see cref="Update"/>; only such components are ticked.</summary>
    internal bool WantsUpdate => UpdateOverrides.Get(GetType());
}
