namespace Engine;

/// <summary>
/// A node of the scene graph: a name, a parent, ordered children, an active flag and components.
/// Every node also carries a rectangle transform (see Node.Transform.cs).
/// </summary>
public sealed partial class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Node? _parent;
    private bool _activeSelf = true;
    private CancellationTokenSource? _destroyCts;

    /// <summary>Marks the children being moved by <see cref="MoveChildrenToFront"/>; false outside that call.</summary>
    private bool _movingToFront;

    public Node(string name = "Node")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>A free integer the host may use for render-layer masks; the engine only stores it.</summary>
    public int Layer { get; set; }

    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The lists themselves, for the draw pass: indexing them needs no interface call per element.</summary>
    internal List<Node> ChildList => _children;
    internal List<Component> ComponentList => _components;

    /// <summary>What the draw pass looks for among the components; kept as they come and go.</summary>
    internal DrawKinds DrawKinds { get; private set; }

    /// <summary>The index of the only drawable component, when <see cref="DrawKinds"/> says there is exactly one.</summary>
    internal int SoleDrawable { get; private set; }

    /// <summary>
    /// The draw pass reads these flags instead of testing every component's type each frame, so a node with an
    /// image and a behaviour touches only the image (on a big scene the walk is bound by memory, not by work).
    /// </summary>
    internal void RefreshDrawKinds()
    {
        var kinds = DrawKinds.None;
        var sole = -1;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is Canvas or CanvasGroup or Mask) kinds |= DrawKinds.Structure;
            if (c is not IDrawable) continue;
            if (sole >= 0) kinds |= DrawKinds.ManyDrawables;
            kinds |= DrawKinds.Drawable;
            sole = i;
        }
        DrawKinds = kinds;
        SoleDrawable = sole;
    }

    /// <summary>The scene this node's root belongs to; null while the tree is detached.</summary>
    public Scene? Scene => Root._scene;

    internal Scene? _scene;

    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent != null) n = n._parent;
            return n;
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>Cancelled when the node is destroyed: ties awaits and subscriptions to the node's life.</summary>
    public CancellationToken DestroyCancellationToken => (_destroyCts ??= IsDestroyed ? CancelledSource() : new()).Token;

    private static CancellationTokenSource CancelledSource()
    {
        var cts = new CancellationTokenSource();
        cts.Cancel();
        return cts;
    }

    public Node GetChild(int index) => _children[index];

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this node and every ancestor are active, and the tree is live (in a scene or kept across loads).</summary>
    public bool ActiveInHierarchy { get; private set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal bool IsLiveRoot => _scene is { IsLoaded: true };

    private bool ComputeActive() =>
        !IsDestroyed && _activeSelf && (_parent == null ? IsLiveRoot : _parent.ActiveInHierarchy);

    /// <summary>Recomputes the in-hierarchy flag for this subtree and runs enable / disable hooks on change.</summary>
    internal void RefreshActive()
    {
        var now = ComputeActive();
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        // A hook may flip this node again; the nested refresh then finishes the walk for the new state.
        for (var i = 0; i < _components.Count && ActiveInHierarchy == now; i++)
        {
            if (now) _components[i].HierarchyActivated();
            else _components[i].HierarchyDeactivated();
        }
        for (var i = 0; i < _children.Count && ActiveInHierarchy == now; i++) _children[i].RefreshActive();
    }

    /// <summary>Creates a root node in the active scene.</summary>
    public static Node CreateRoot(string name)
    {
        var node = new Node(name);
        node.SetParent(null);
        return node;
    }

    /// <summary>Creates a child node at the end of this node's children.</summary>
    public Node CreateChild(string name)
    {
        var child = new Node(name);
        child.SetParent(this, false);
        return child;
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names; null when any step is missing.</summary>
    public Node? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var node = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            // Walks the path segment by segment without splitting it, so lookups on hot paths allocate nothing.
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Node? next = null;
            foreach (var c in node._children)
            {
                if (part.SequenceEqual(c.Name))
                {
                    next = c;
                    break;
                }
            }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The path of names from the root to this node, "/"-separated, root included.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public int SiblingIndex
    {
        get => _parent?._children.IndexOf(this) ?? _scene?.IndexOfRoot(this) ?? 0;
        set
        {
            if (_parent != null)
            {
                var list = _parent._children;
                list.Remove(this);
                list.Insert(Math.Clamp(value, 0, list.Count), this);
            }
            else
            {
                _scene?.MoveRoot(this, value);
            }
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>
    /// Puts <paramref name="children"/> (children of this node, each once) first, in the order given; the other
    /// children keep their order after them. One pass over the children, where moving each one to its index would
    /// shift the whole list once per child.
    /// </summary>
    public void MoveChildrenToFront(IReadOnlyList<Node> children)
    {
        var marked = 0;
        try
        {
            for (; marked < children.Count; marked++)
            {
                var child = children[marked];
                if (child._parent != this) throw new ArgumentException($"'{child.Name}' is not a child of '{Name}'.", nameof(children));
                if (child._movingToFront) throw new ArgumentException($"'{child.Name}' is listed twice.", nameof(children));
                child._movingToFront = true;
            }
            var write = _children.Count - 1;
            for (var read = _children.Count - 1; read >= 0; read--)
            {
                var child = _children[read];
                if (!child._movingToFront) _children[write--] = child;
            }
            for (var i = 0; i < children.Count; i++) _children[i] = children[i];
        }
        finally
        {
            for (var i = 0; i < marked; i++) children[i]._movingToFront = false;
        }
    }

    public bool IsChildOf(Node other)
    {
        for (var n = this; n != null; n = n._parent)
        {
            if (n == other) return true;
        }
        return false;
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/>. With null it becomes a root of the scene its tree is in
    /// (so a node taken out of a kept tree stays kept), or of the active scene when the tree is detached.
    /// With <paramref name="worldPositionStays"/> the node keeps its world position, rotation and scale.
    /// </summary>
    public void SetParent(Node? parent, bool worldPositionStays = false)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' is destroyed.");
        if (parent is { IsDestroyed: true }) throw new InvalidOperationException($"Cannot parent '{Name}' under destroyed '{parent.Name}'.");
        if (parent == _parent && (parent != null || _scene != null)) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");

        var world = worldPositionStays ? WorldMatrix : default;
        var scene = parent == null ? Scene ?? SceneManager.Current?.ActiveScene : null;
        DetachFromParent();
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
        }
        else
        {
            scene?.AddRoot(this);
        }
        if (worldPositionStays) SetWorldMatrix(world);
        InvalidateWorld();
        RefreshActive();
    }

    internal void MoveToScene(Scene scene)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' is destroyed.");
        if (_parent == null && _scene == scene) return;
        var world = WorldMatrix;
        DetachFromParent();
        scene.AddRoot(this);
        SetWorldMatrix(world);
        RefreshActive();
    }

    private void DetachFromParent()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            _scene?.RemoveRoot(this);
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component; its awake (and enable) hooks run now when the node is active.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' is destroyed.");
        if (component.Node != null) throw new InvalidOperationException($"{component.GetType().Name} is already attached.");
        component.Attach(this);
        _components.Add(component);
        RefreshDrawKinds();
        if (ActiveInHierarchy) component.HierarchyActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Self first, then descendants in tree order; inactive nodes only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in SelfAndDescendants(includeInactive))
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var n in SelfAndDescendants(includeInactive))
        {
            foreach (var c in n._components)
            {
                if (c is T t && !c.IsDestroyed) list.Add(t);
            }
        }
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This node and its descendants in tree order (pre-order). Inactive subtrees are skipped unless asked.</summary>
    public IEnumerable<Node> SelfAndDescendants(bool includeInactive = true)
    {
        if (!includeInactive && !_activeSelf) yield break;
        yield return this;
        for (var i = 0; i < _children.Count; i++)
        {
            foreach (var n in _children[i].SelfAndDescendants(includeInactive)) yield return n;
        }
    }

    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component)) RefreshDrawKinds();
    }

    /// <summary>
    /// Destroys this node and its subtree at once: disable and destroy hooks run children first,
    /// the node leaves its parent, and <see cref="IsDestroyed"/> becomes true.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        DestroyInner();
        DetachFromParent();
    }

    /// <summary>Hooks may move or destroy other children meanwhile, so the index is re-checked each step.</summary>
    private void DestroyInner()
    {
        if (IsDestroyed) return;
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            if (i < _children.Count) _children[i].DestroyInner();
        }
        DestroySelf();
    }

    private void DestroySelf()
    {
        var wasActive = ActiveInHierarchy;
        IsDestroyed = true;
        ActiveInHierarchy = false;
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (wasActive) c.HierarchyDeactivated();
            c.DestroyFromNode();
        }
        _components.Clear();
        RefreshDrawKinds();
        CancelDestroyToken();
    }

    /// <summary>Ends what was tied to this node; a failing callback is logged and does not stop the destruction.</summary>
    private void CancelDestroyToken()
    {
        try
        {
            _destroyCts?.Cancel();
        }
        catch (AggregateException e)
        {
            Log.Exception(e, $"Ending work owned by '{Name}' failed");
        }
    }

    /// <summary>Keeps this root alive when a scene is loaded in single mode.</summary>
    public void DontDestroyOnLoad()
    {
        if (_parent != null) throw new InvalidOperationException("Only a root node can be kept across scene loads.");
        SceneManager.Current?.MoveToPersistent(this);
    }

    public override string ToString() => $"Node({Path})";
}

/// <summary>Which components of a node the draw pass must look at.</summary>
[Flags]
internal enum DrawKinds
{
    None = 0,
    /// <summary>A canvas, canvas group or mask: the node may start its own slot, fade or clip.</summary>
    Structure = 1,
    Drawable = 2,
    ManyDrawables = 4,
}
