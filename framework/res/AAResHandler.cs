namespace MapleKit;

/// <summary>A recorded load that can be given back to the asset system once.</summary>
public interface IResHandle
{
    void Release();
}

/// <summary>
/// One node of the handle tree: the loads of exactly this node's path, oldest first, and the child nodes for the
/// next path segment. Loads are released by path, one release per load.
/// </summary>
public sealed class AAResHandler
{
    private readonly Queue<IResHandle> _handles = new();
    private readonly Dictionary<string, AAResHandler> _children = new();

    public AAResHandler(string key)
    {
        this.key = key;
    }

    /// <summary>The path segment this node stands for.</summary>
    public readonly string key;

    /// <summary>True while the node has at least one child or one handle.</summary>
    public bool IsActive => _children.Count > 0 || _handles.Count > 0;

    internal int HandleCount => _handles.Count;

    internal IReadOnlyDictionary<string, AAResHandler> Children => _children;

    /// <summary>Records a load of <paramref name="path"/>, whose first segment must be this node's key.</summary>
    public void AddHandle(string? path, IResHandle handle)
    {
        var node = this;
        while (true)
        {
            if (string.IsNullOrEmpty(path)) return;
            var segments = path.Split('/');
            if (segments[0] != node.key) return;
            if (segments.Length == 1)
            {
                node._handles.Enqueue(handle);
                return;
            }
            if (!node._children.TryGetValue(segments[1], out var child))
            {
                child = new AAResHandler(segments[1]);
                node._children[segments[1]] = child;
            }
            node = child;
            path = string.Join('/', segments, 1, segments.Length - 1);
        }
    }

    /// <summary>
    /// Releases one load of <paramref name="path"/>; a path that was not loaded itself releases everything below it.
    /// Children left without loads are dropped.
    /// </summary>
    public void Release(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        var segments = path.Split('/');
        if (segments[0] != key) return;
        if (segments.Length > 1)
        {
            if (_children.TryGetValue(segments[1], out var child))
            {
                child.Release(string.Join('/', segments, 1, segments.Length - 1));
                if (!child.IsActive) _children.Remove(segments[1]);
            }
            return;
        }
        if (_handles.Count > 0)
        {
            _handles.Dequeue().Release();
            return;
        }
        foreach (var child in _children.Values) child.ReleaseAllHandles();
        _children.Clear();
    }

    /// <summary>Releases every load of this node and of all its descendants.</summary>
    public void ReleaseAllHandles()
    {
        while (_handles.Count > 0) _handles.Dequeue().Release();
        foreach (var child in _children.Values) child.ReleaseAllHandles();
        _children.Clear();
    }
}
