using Engine;

namespace Tarn;

/// <summary>Finds a direct child by name without building a path (bullets look up their sprite on every launch).</summary>
public static class NodeLookup
{
    public static Node? Child(Node parent, string name)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Name == name) return children[i];
        }
        return null;
    }
}
