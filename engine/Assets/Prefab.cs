namespace Engine;

/// <summary>
/// A template: a prototype node tree read from "name.prefab.json". The prototype is never part of a scene,
/// so its components never run; <see cref="Instantiate"/> makes live copies of it.
/// </summary>
public sealed class Prefab
{
    internal Prefab(string path, Node root)
    {
        Path = path;
        Root = root;
    }

    public string Path { get; }

    /// <summary>The prototype. Change copies, not this tree: every later instance is cloned from it.</summary>
    public Node Root { get; }

    /// <summary>A copy of the prototype under <paramref name="parent"/> (a root of the active scene when null).</summary>
    public Node Instantiate(Node? parent = null, bool worldPositionStays = false) => Root.Clone(parent, worldPositionStays);
}
