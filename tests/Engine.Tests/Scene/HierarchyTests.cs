/*
 * Checks how scene nodes keep their order, resolve paths, search components, derive their active
 * state and refuse invalid changes. Each test makes its own TestHost, builds a small tree through
 * CreateRoot and CreateChild, changes it and reads the result back. Order is compared as one
 * string of child names built by Names, so a wrong position shows the whole sequence. Tag is an
 * empty component that gives the searches something to find.
 */
using Engine.Testing;

namespace Engine.Tests.Scene;

public class HierarchyTests
{
    private static string Names(Node parent) => string.Join(",", parent.Children.Select(c => c.Name));

    /// <summary>
    /// The steps build on each other, so each expected string is the starting order of the next
    /// move and a changed step shifts the later ones.
    /// </summary>
    [Fact]
    public void Sibling_order_moves_first_last_and_to_a_clamped_index()
    {
        var host = new TestHost();
        var layer = host.CreateRoot("layer");
        foreach (var n in new[] { "a", "b", "c", "d" }) layer.CreateChild(n);

        layer.Find("a")!.SetAsLastSibling();
        Assert.Equal("b,c,d,a", Names(layer));
        layer.Find("d")!.SetAsFirstSibling();
        Assert.Equal("d,b,c,a", Names(layer));
        // The index is the position after the node has left its old place: without b the list is
        // d,c,a, and inserting at 3 puts b last.
        layer.Find("b")!.SiblingIndex = 3;
        Assert.Equal("d,c,a,b", Names(layer));
        // Out-of-range indexes are clamped, not refused: 99 becomes 3, the last of four places,
        // and -5 below becomes 0.
        layer.Find("c")!.SiblingIndex = 99;
        Assert.Equal("d,a,b,c", Names(layer));
        layer.Find("c")!.SiblingIndex = -5;
        Assert.Equal("c,d,a,b", Names(layer));
        Assert.Equal(2, layer.Find("a")!.SiblingIndex);
        Assert.Same(layer.Find("a"), layer.GetChild(2));

        var other = host.CreateRoot("other");
        // Roots have a sibling order too, so the root created second now comes before layer in the
        // scene's list.
        other.SetAsFirstSibling();
        Assert.Equal(new[] { other, layer }, host.Scene.Roots);
        // A reparented node goes to the end of its new parent's children, which is why d, moved
        // first, precedes c.
        layer.Find("d")!.SetParent(other);
        layer.Find("c")!.SetParent(other);
        Assert.Equal("d,c", Names(other));
    }

    [Theory]
    [InlineData("e,b", "e,b,a,c,d,f")]
    [InlineData("a,b,c,d,e,f", "a,b,c,d,e,f")]
    [InlineData("f,e,d,c,b,a", "f,e,d,c,b,a")]
    [InlineData("d", "d,a,b,c,e,f")]
    [InlineData("", "a,b,c,d,e,f")]
    public void Children_moved_to_the_front_come_first_in_the_order_given_and_the_others_keep_theirs(string moved, string expected)
    {
        var host = new TestHost();
        var layer = host.CreateRoot("layer");
        foreach (var n in new[] { "a", "b", "c", "d", "e", "f" }) layer.CreateChild(n);

        // ToList finishes every Find before the call starts, so the lookups do not run while the
        // children are being reordered.
        layer.MoveChildrenToFront(moved.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(n => layer.Find(n)!).ToList());

        Assert.Equal(expected, Names(layer));
        Assert.All(layer.Children, c => Assert.Same(layer, c.Parent));
    }

    [Fact]
    public void Moving_to_the_front_refuses_a_stranger_or_a_child_listed_twice_and_leaves_the_order_alone()
    {
        var host = new TestHost();
        var layer = host.CreateRoot("layer");
        foreach (var n in new[] { "a", "b", "c" }) layer.CreateChild(n);
        var stranger = host.CreateRoot("stranger");
        var a = layer.Find("a")!;
        var c = layer.Find("c")!;

        // In both calls c is a valid first entry, so a method that moved nodes while still
        // checking the list would leave c in front and fail the order check below.
        Assert.Throws<ArgumentException>(() => layer.MoveChildrenToFront([c, stranger]));
        Assert.Throws<ArgumentException>(() => layer.MoveChildrenToFront([c, a, c]));
        Assert.Equal("a,b,c", Names(layer));

        // Nothing stays marked after a refusal: the same children move normally afterwards.
        layer.MoveChildrenToFront([c, a]);
        Assert.Equal("c,a,b", Names(layer));
    }

    [Theory]
    [InlineData("Content/close_btn", "root/Content/close_btn")]
    [InlineData("Content/list/row", "root/Content/list/row")]
    [InlineData("/Content//list/", "root/Content/list")]
    [InlineData("", "root")]
    [InlineData("Content/missing", null)]
    [InlineData("close_btn", null)]
    public void Find_follows_a_path_of_child_names(string path, string? expected)
    {
        var host = new TestHost();
        var root = host.CreateRoot("root");
        var content = root.CreateChild("Content");
        content.CreateChild("close_btn");
        var list = content.CreateChild("list");
        list.CreateChild("row");
        // A second child with the same name, this time assigned through the setter, makes the
        // lookup ambiguous; the check further down expects the first one in child order.
        list.CreateChild("row").Name = "row";

        var found = root.Find(path);

        // Path starts with the root's own name although the searched path is relative to root, so
        // Content/list gives root/Content/list. Extra slashes are skipped, and close_btn alone
        // gives null because Find does not search deeper levels by itself.
        Assert.Equal(expected, found?.Path);
        if (path == "Content/list/row") Assert.Same(list.GetChild(0), found);
        // Find has to run without allocating. This call comes ahead of the first counter reading
        // so that one-time costs stay out of the measured call, and nothing else may be placed
        // between the two readings.
        root.Find(path);
        var before = GC.GetAllocatedBytesForCurrentThread();
        root.Find(path);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void Component_searches_go_self_first_in_tree_order_and_respect_inactive_nodes()
    {
        var host = new TestHost();
        var root = host.CreateRoot("root");
        var a = root.CreateChild("a");
        var hidden = a.CreateChild("hidden");
        var b = root.CreateChild("b");
        var inHidden = hidden.AddComponent<Tag>();
        var inB = b.AddComponent<Tag>();
        hidden.SetActive(false);

        // The Tag on hidden comes first in tree order but its node is inactive, so the default
        // search passes over it and reaches b.
        Assert.Same(inB, root.GetComponentInChildren<Tag>());
        Assert.Same(inHidden, root.GetComponentInChildren<Tag>(includeInactive: true));
        Assert.Equal(new[] { inHidden, inB }, root.GetComponentsInChildren<Tag>(includeInactive: true));
        Assert.Same(inB, b.GetComponentInParent<Tag>());
        Assert.Same(inB, host.Runtime.Scenes.FindFirst<Tag>());
        // Looking a node up by name does find an inactive one, unlike the default component
        // search.
        Assert.Same(hidden, host.Runtime.Scenes.FindNode("hidden"));
        var root2 = root.AddComponent<Tag>();
        Assert.Same(root2, root.GetComponentInChildren<Tag>());
        Assert.Same(root2, a.GetComponentInParent<Tag>());
        // The upward search accepts a component on the starting node even though that node is
        // inactive.
        Assert.Same(inHidden, hidden.GetComponentInParent<Tag>());
    }

    [Fact]
    public void Active_in_hierarchy_needs_every_ancestor_and_a_live_tree()
    {
        var host = new TestHost();
        var root = host.CreateRoot("root");
        var child = root.CreateChild("child");
        // A node made with the constructor belongs to no scene, so under stays inactive in the
        // hierarchy until its parent is attached to a live tree.
        var detached = new Node("detached");
        var under = detached.CreateChild("under");

        root.SetActive(false);
        // Switching the parent off leaves the child's own flag alone, which lets the child come
        // back when root is switched on again.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        root.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.False(under.ActiveInHierarchy);
        detached.SetParent(child);
        Assert.True(under.ActiveInHierarchy);
        Assert.Same(host.Scene, under.Scene);
    }

    [Fact]
    public void Destroyed_nodes_refuse_new_parents_children_and_components()
    {
        var host = new TestHost();
        var gone = host.CreateRoot("gone");
        var other = host.CreateRoot("other");
        gone.Destroy();

        Assert.Throws<InvalidOperationException>(() => other.SetParent(gone));
        Assert.Throws<InvalidOperationException>(() => gone.SetParent(other));
        Assert.Throws<InvalidOperationException>(() => gone.AddComponent<Tag>());
        // Both nodes here are alive; the refusal concerns calling DontDestroyOnLoad on a node that
        // has a parent.
        Assert.Throws<InvalidOperationException>(() => other.CreateChild("c").DontDestroyOnLoad());
        // The refused SetParent must leave other as a root.
        Assert.Null(other.Parent);
    }

    private sealed class Tag : Component;
}
