using System.Numerics;

namespace Engine;

public sealed partial class Node
{
    /// <summary>
    /// Instantiates this node as a template: a deep copy of the subtree (names, active flags, layers, rect
    /// transforms, components) placed under <paramref name="parent"/>, or as a root of the active scene when null.
    /// Components are copied with their data: references to nodes and components of the source subtree are
    /// remapped to the copies, lists, arrays, dictionaries and [Serializable] data objects are copied, other
    /// references (assets, services) are shared and delegates are cleared.
    /// Hooks run only once the copy is attached (Awake when it first becomes active); a root canvas of the copy
    /// claims the screen rectangle itself when it is enabled.
    /// With <paramref name="worldPositionStays"/> the copy takes the source's world placement; otherwise it
    /// keeps the source's local values relative to its new parent.
    /// </summary>
    public Node Clone(Node? parent = null, bool worldPositionStays = false)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot clone destroyed node '{Name}'.");
        if (parent is { IsDestroyed: true }) throw new InvalidOperationException($"Cannot clone '{Name}' under destroyed '{parent.Name}'.");

        // The work lists of the last clone on this thread are reused (a clone made inside a hook gets its own).
        var map = _cloneMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = _cloneCopies ?? new List<Component>();
        _cloneMap = null;
        _cloneCopies = null;
        Node root;
        try
        {
            root = CopyTree(map, copies);
            foreach (var c in copies) CloneFieldPlan.For(c.GetType()).Remap(c, map);
            foreach (var c in copies)
            {
                if (c is not ICloneCallback callback) continue;
                try
                {
                    callback.OnCloned();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{c.GetType().Name}.OnCloned on '{c.Node.Name}'");
                }
            }
        }
        finally
        {
            // Only small lists are kept: clearing costs their capacity, which a big page's clone would leave behind.
            if (map.Count <= ReusedCloneSize)
            {
                map.Clear();
                copies.Clear();
                _cloneMap = map;
                _cloneCopies = copies;
            }
        }
        root.AttachClone(parent, worldPositionStays ? WorldMatrix : null);
        return root;
    }

    private const int ReusedCloneSize = 256;
    [ThreadStatic] private static Dictionary<object, object>? _cloneMap;
    [ThreadStatic] private static List<Component>? _cloneCopies;

    /// <summary>Copies this subtree detached and inactive, recording source-to-copy pairs for remapping.</summary>
    private Node CopyTree(Dictionary<object, object> map, List<Component> copies)
    {
        var copy = new Node(Name)
        {
            Layer = Layer,
            _activeSelf = _activeSelf,
            _anchorMin = _anchorMin,
            _anchorMax = _anchorMax,
            _pivot = _pivot,
            _anchoredPosition = _anchoredPosition,
            _positionZ = _positionZ,
            _sizeDelta = _sizeDelta,
            _localEuler = _localEuler,
            _localScale = _localScale,
        };
        map[this] = copy;
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CopyForClone();
            cc.Attach(copy);
            copy._components.Add(cc);
            map[c] = cc;
            copies.Add(cc);
        }
        copy.RefreshDrawKinds();
        foreach (var child in _children)
        {
            var childCopy = child.CopyTree(map, copies);
            childCopy._parent = copy;
            copy._children.Add(childCopy);
        }
        return copy;
    }

    private void AttachClone(Node? parent, Matrix4x4? world)
    {
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
        }
        else
        {
            SceneManager.Current?.ActiveScene.AddRoot(this);
        }
        if (world is { } w) SetWorldMatrix(w);
        InvalidateWorld();
        RefreshActive();
    }
}
