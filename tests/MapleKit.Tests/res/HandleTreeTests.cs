/*
 * Checks the handler tree on its own, without an engine or asset store. Handles that count their
 * releases are added under slash-separated paths, and the tests then see which of them a release
 * reaches. A node's own loads are given back first, one per call; a node with none passes the
 * release on to everything below it.
 */
namespace MapleKit.Tests.Res;

public sealed class HandleTreeTests
{
    private sealed class CountingHandle : IResHandle
    {
        public int Releases { get; private set; }

        public void Release() => Releases++;
    }

    /// <summary>
    /// Builds a tree whose root segment is "A" and keeps every handle by path. Loading "A/B" twice
    /// gives one list with two handles, so a test can tell two loads of a path apart.
    /// </summary>
    private static (AAResHandler Root, Dictionary<string, List<CountingHandle>> Loads) Tree(params string[] paths)
    {
        var root = new AAResHandler("A");
        var loads = new Dictionary<string, List<CountingHandle>>();
        foreach (var path in paths)
        {
            var handle = new CountingHandle();
            root.AddHandle(path, handle);
            if (!loads.TryGetValue(path, out var list)) loads[path] = list = new();
            list.Add(handle);
        }
        return (root, loads);
    }

    [Fact]
    public void Each_release_of_a_loaded_path_gives_back_one_load_and_the_empty_node_goes()
    {
        var (root, loads) = Tree("A/B", "A/B");

        root.Release("A/B");
        Assert.Equal(1, root.Children["B"].HandleCount);
        // The sum leaves open which of the two handles was released; it must be exactly one.
        Assert.Equal(1, loads["A/B"].Sum(h => h.Releases));

        root.Release("A/B");
        Assert.False(root.Children.ContainsKey("B"));
        Assert.All(loads["A/B"], h => Assert.Equal(1, h.Releases));
        Assert.False(root.IsActive);
    }

    [Fact]
    public void Releasing_a_path_that_was_not_loaded_itself_releases_everything_below_it()
    {
        var (root, loads) = Tree("A/B", "A/C/D", "A/C/D/E");

        // "A" has no load of its own, so the call goes down the tree; "A/C/D" has both a load and
        // a child, and both are released in this single call.
        root.Release("A");

        Assert.All(loads.Values.SelectMany(l => l), h => Assert.Equal(1, h.Releases));
        Assert.Empty(root.Children);
    }

    [Fact]
    public void A_path_loaded_itself_gives_back_its_own_load_before_its_children()
    {
        var (root, loads) = Tree("A", "A/B");

        root.Release("A");

        Assert.Equal((1, 0), (loads["A"][0].Releases, loads["A/B"][0].Releases));
        Assert.True(root.Children.ContainsKey("B"));
    }

    /// <summary>
    /// The rows are an empty path, a wrong first segment, an unknown child, and a path that
    /// continues below a loaded leaf.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("X/B")]
    [InlineData("A/Nope")]
    [InlineData("A/B/C")]
    public void Releasing_a_path_with_no_recorded_load_does_nothing(string path)
    {
        var (root, loads) = Tree("A/B");

        root.Release(path);

        Assert.Equal(0, loads["A/B"][0].Releases);
        Assert.Equal(1, root.Children["B"].HandleCount);
    }

    [Fact]
    public void A_load_under_another_first_segment_is_not_recorded()
    {
        var root = new AAResHandler("A");

        root.AddHandle("X/B", new CountingHandle());
        root.AddHandle("", new CountingHandle());

        Assert.False(root.IsActive);
    }
}
