using System.Numerics;

namespace Engine;

/// <summary>
/// Finds the graphics under a screen point, topmost first: the reverse of the draw order. Only enabled graphics
/// with <see cref="Graphic.RaycastTarget"/> on active nodes count; a canvas group that does not block raycasts
/// hides its subtree, and a mask hides its children outside its rectangle.
/// </summary>
public static class UiRaycaster
{
    /// <summary>Fills <paramref name="results"/> (cleared first) with the hit graphics, topmost first.</summary>
    public static void RaycastAll(Vector2 screen, List<Graphic> results)
    {
        results.Clear();
        Walk(screen, results, firstOnly: false);
    }

    /// <summary>The topmost hit graphic, or null.</summary>
    public static Graphic? RaycastTop(Vector2 screen)
    {
        var runtime = Runtime.Current;
        if (runtime == null) return null;
        var scratch = runtime.Service<RaycastScratch>().Hits;
        scratch.Clear();
        Walk(screen, scratch, firstOnly: true);
        var top = scratch.Count > 0 ? scratch[0] : null;
        scratch.Clear();
        return top;
    }

    private static void Walk(Vector2 screen, List<Graphic> results, bool firstOnly)
    {
        var runtime = Runtime.Current;
        if (runtime == null) return;
        var roots = runtime.Service<CanvasRegistry>().SortedRoots();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var canvas = roots[i];
            var node = canvas.Node;
            if (!node.ActiveInHierarchy) continue;
            if (!canvas.IsRoot && !UiAncestry.RaycastReaches(node, screen)) continue;
            if (WalkNode(node, screen, results, firstOnly, true)) return;
        }
    }

    /// <summary>Children last to first, then the node's own graphics; true when the search can stop.</summary>
    private static bool WalkNode(Node node, Vector2 screen, List<Graphic> results, bool firstOnly, bool slotRoot)
    {
        if (!node.ActiveInHierarchy) return false;
        if (!slotRoot && CanvasRegistry.StartsOwnSlot(node)) return false;
        var components = node.Components;
        var insideMask = true;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (c is CanvasGroup { BlocksRaycasts: false }) return false;
            if (c is Mask mask && !mask.ScreenRect.Contains(screen)) insideMask = false;
        }
        if (insideMask)
        {
            var children = node.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                if (WalkNode(children[i], screen, results, firstOnly, false)) return true;
            }
        }
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is not Graphic g || !g.Enabled || g.IsDestroyed || !g.RaycastTarget) continue;
            if (!g.Raycast(screen)) continue;
            results.Add(g);
            if (firstOnly) return true;
        }
        return false;
    }

    private sealed class RaycastScratch
    {
        public readonly List<Graphic> Hits = new();
    }
}
