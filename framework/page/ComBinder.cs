using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace MapleKit;

/// <summary>Gives a widget field an explicit node path from the page's root ("Content/close_btn").</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BindPathAttribute(string path) : Attribute
{
    public string Path { get; } = path;
}

/// <summary>A list item or page that fills its widget fields from its nodes.</summary>
public interface IBindCom
{
    void BindCom();
}

/// <summary>
/// Widget binding by node name: a field named like a widget node gets what the node's name suffix selects —
/// "_btn" the button, "_txtpro" the text label, "_img" the image, "_toggle" the toggle, "_tr" the node itself.
/// The node is found by the field's <see cref="BindPathAttribute"/> path from the root, else by its name anywhere
/// below the root (first in tree order).
/// </summary>
public static class ComBinder
{
    private static readonly (string Suffix, Type Kind)[] Suffixes =
    [
        ("_btn", typeof(Button)),
        ("_txtpro", typeof(Label)),
        ("_img", typeof(Image)),
        ("_toggle", typeof(Toggle)),
        ("_tr", typeof(Node)),
    ];

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> BindableFields = new();

    /// <summary>What the node at <paramref name="path"/> below <paramref name="root"/> offers for its name suffix; null when missing.</summary>
    public static object? Fetch(Node root, string path)
    {
        var node = root.Find(path);
        var kind = KindOf(LastSegment(path));
        return node == null || kind == null ? null : FetchFrom(node, kind);
    }

    public static T? Fetch<T>(Node root, string path) where T : class => Fetch(root, path) as T;

    /// <summary>Fills every widget field of <paramref name="target"/> from the nodes below <paramref name="root"/>; missing nodes are logged.</summary>
    public static void Bind(object target, Node root)
    {
        foreach (var field in BindableFields.GetOrAdd(target.GetType(), Collect))
        {
            var path = field.GetCustomAttribute<BindPathAttribute>()?.Path;
            var node = path != null ? root.Find(path) : FindByName(root, field.Name);
            var value = node == null ? null : FetchFrom(node, KindOf(field.Name)!);
            if (value == null || !field.FieldType.IsInstanceOfType(value))
            {
                MDebug.LogWarning("{0}: no widget for {1} below {2}", target.GetType().Name, path ?? field.Name, root.Name);
                continue;
            }
            field.SetValue(target, value);
        }
    }

    /// <summary>The item component on <paramref name="node"/>; added and bound the first time.</summary>
    public static T GetItem<T>(Node node) where T : Component, IBindCom, new()
    {
        var item = node.GetComponent<T>();
        if (item != null) return item;
        item = node.AddComponent<T>();
        item.BindCom();
        return item;
    }

    private static object? FetchFrom(Node node, Type kind) =>
        kind == typeof(Node) ? node : node.Components.FirstOrDefault(c => kind.IsInstanceOfType(c) && !c.IsDestroyed);

    private static Type? KindOf(string name)
    {
        foreach (var (suffix, kind) in Suffixes)
        {
            if (name.EndsWith(suffix, StringComparison.Ordinal)) return kind;
        }
        return null;
    }

    private static Node? FindByName(Node root, string name)
    {
        foreach (var node in root.SelfAndDescendants())
        {
            if (node != root && node.Name == name) return node;
        }
        return null;
    }

    private static string LastSegment(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    private static FieldInfo[] Collect(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(PageBase) && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly && KindOf(f.Name) != null) fields.Add(f);
            }
        }
        return fields.ToArray();
    }
}
