namespace Engine;

/// <summary>Compares nodes by their place in the live scenes: scene order, then root order, then tree (pre-)order.</summary>
internal static class TreeOrder
{
    public static int Compare(Node a, Node b)
    {
        if (a == b) return 0;
        var ra = a.Root;
        var rb = b.Root;
        if (ra != rb)
        {
            var sa = SceneRank(ra.Scene);
            var sb = SceneRank(rb.Scene);
            if (sa != sb) return sa.CompareTo(sb);
            return ra.SiblingIndex.CompareTo(rb.SiblingIndex);
        }
        var da = Depth(a);
        var db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        // One is an ancestor of the other: the ancestor comes first.
        if (x == y) return a == x ? -1 : 1;
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private static int Depth(Node n)
    {
        var d = 0;
        for (var p = n.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Loaded scenes in load order; the kept-across-loads scene after them.</summary>
    private static int SceneRank(Scene? scene)
    {
        var scenes = SceneManager.Current;
        if (scene == null || scenes == null) return int.MaxValue;
        if (scene == scenes.Persistent) return int.MaxValue - 1;
        var loaded = scenes.LoadedScenes;
        for (var i = 0; i < loaded.Count; i++)
        {
            if (loaded[i] == scene) return i;
        }
        return int.MaxValue;
    }
}
