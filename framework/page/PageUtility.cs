using Engine;

namespace MapleKit;

/// <summary>Names and builds the per-layer canvases.</summary>
public static class PageUtility
{
    public static string GetCanvasName(E_PageLayer layer) => "Canvas_" + layer;

    /// <summary>
    /// A new root canvas for the layer: drawn in the layer's slot (order space × layer), scaled from the
    /// reference resolution with the "expand" match, receiving pointer hits.
    /// </summary>
    public static Canvas CreateCanvas(E_PageLayer layer)
    {
        var settings = PageManager.Instance?.Settings ?? throw new InvalidOperationException("Not Init");
        var node = Node.CreateRoot(GetCanvasName(layer));
        var canvas = node.AddComponent(new Canvas { SortingOrder = settings.orderSpace * (int)layer });
        node.AddComponent(new CanvasScaler
        {
            ReferenceResolution = settings.targetScreenSize,
            MatchMode = ScreenMatchMode.Expand,
        });
        return canvas;
    }
}
