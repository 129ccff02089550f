namespace Engine;

/// <summary>
/// Draws the UI of the running game into a sink. Canvases are drawn back to front by sorting order (ties in scene
/// and tree order); inside a canvas nodes are drawn in tree order, each node's drawables before its children.
/// Inactive nodes and subtrees faded to zero by a canvas group are skipped, a mask clips its children, and a
/// nested canvas that overrides sorting is drawn in its own slot (still faded and clipped by its ancestors).
/// A steady scene draws without allocating.
/// </summary>
public sealed class SceneRenderer
{
    private readonly HashSet<Component> _failed = new();
    private DrawContext? _context;

    /// <summary>The renderer of the current runtime.</summary>
    public static SceneRenderer? Current => Runtime.Current?.Service<SceneRenderer>();

    /// <summary>Measures text for layout outside the draw pass (labels' preferred sizes). Set by the host or on the first render.</summary>
    public IRenderSink? TextMeasurer { get; set; }

    public void Render(IRenderSink sink)
    {
        var runtime = Runtime.Current;
        if (runtime == null) return;
        TextMeasurer ??= sink;
        if (_context == null || _context.Sink != sink) _context = new DrawContext(sink);
        var roots = runtime.Service<CanvasRegistry>().SortedRoots();
        for (var i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
            var node = canvas.Node;
            if (!node.ActiveInHierarchy) continue;
            var alpha = 1f;
            var hasClip = false;
            if (!canvas.IsRoot)
            {
                UiAncestry.Inherit(node, out alpha, out var clip, out hasClip);
                if (alpha <= 0f) continue;
                if (hasClip) sink.PushClip(clip);
            }
            DrawNode(node, alpha, true);
            if (hasClip) sink.PopClip();
        }
    }

    private void DrawNode(Node node, float alpha, bool slotRoot)
    {
        if (!node.ActiveInHierarchy) return;
        var components = node.ComponentList;
        var kinds = node.DrawKinds;
        Mask? mask = null;
        if ((kinds & DrawKinds.Structure) != 0)
        {
            // One pass finds a nested canvas drawn in its own slot, the groups' fade and the mask.
            var canvasSeen = slotRoot;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!canvasSeen && c is Canvas canvas && !canvas.IsDestroyed)
                {
                    canvasSeen = true;
                    if (canvas.IsNestedSlot) return;
                }
                if (!c.Enabled) continue;
                if (c is CanvasGroup group) alpha *= group.Alpha;
                else if (c is Mask m) mask = m;
            }
            if (alpha <= 0f) return;
        }

        var context = _context!;
        var hideGraphics = mask is { ShowMaskGraphic: false };
        if ((kinds & DrawKinds.ManyDrawables) != 0)
        {
            for (var i = 0; i < components.Count; i++) DrawComponent(components[i], node, alpha, hideGraphics);
        }
        else if ((kinds & DrawKinds.Drawable) != 0)
        {
            DrawComponent(components[node.SoleDrawable], node, alpha, hideGraphics);
        }

        if (mask != null) context.Sink.PushClip(mask.ScreenRect);
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], alpha, false);
        if (mask != null) context.Sink.PopClip();
    }

    private void DrawComponent(Component c, Node node, float alpha, bool hideGraphics)
    {
        if (c is not IDrawable drawable || !c.Enabled || c.IsDestroyed) return;
        if (hideGraphics && c is Graphic) return;
        var context = _context!;
        context.Alpha = alpha;
        try
        {
            drawable.Draw(context);
        }
        catch (Exception e)
        {
            if (_failed.Add(c)) Log.Exception(e, $"{c.GetType().Name}.Draw on '{node.Name}'");
        }
    }
}
