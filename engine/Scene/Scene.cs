namespace Engine;

/// <summary>A loaded scene: an ordered list of root nodes.</summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();

    public Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }
    public IReadOnlyList<Node> Roots => _roots;
    public bool IsLoaded { get; internal set; }

    /// <summary>Makes <paramref name="node"/> a root of this scene (last in order), taking it from its parent or scene.</summary>
    public void Add(Node node) => node.MoveToScene(this);

    internal void AddRoot(Node node)
    {
        node._scene = this;
        _roots.Add(node);
    }

    internal void RemoveRoot(Node node)
    {
        if (node._scene != this) return;
        _roots.Remove(node);
        node._scene = null;
    }

    internal int IndexOfRoot(Node node) => _roots.IndexOf(node);

    internal void MoveRoot(Node node, int index)
    {
        if (!_roots.Remove(node)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), node);
    }

    /// <summary>Finds a node by name anywhere in this scene, roots first in order, then depth-first.</summary>
    public Node? FindByName(string name)
    {
        foreach (var root in _roots)
        {
            foreach (var n in root.SelfAndDescendants())
            {
                if (n.Name == name) return n;
            }
        }
        return null;
    }

    public override string ToString() => $"Scene({Name})";
}
