using Engine;
using MapleKit;

namespace Tarn;

/// <summary>
/// Whether a page covers the battle: an open page on the window layer (full-screen pages) or on the popup layer.
/// Toasts (top layer) and the main page (default layer) do not cover it.
/// </summary>
public static class BattleCover
{
    private static readonly E_PageLayer[] CoveringLayers = [E_PageLayer.Window, E_PageLayer.Popup];

    public static bool IsCovered() => FirstCoveringPage() != null;

    /// <summary>The first open page on a covering layer, or null.</summary>
    public static PageBase? FirstCoveringPage()
    {
        var pages = PageManager.Instance;
        if (pages == null) return null;
        foreach (var layer in CoveringLayers)
        {
            var canvas = pages.GetCanvas(layer);
            if (canvas.IsDestroyed) continue;
            // Indexed, so the check every frame allocates no enumerator.
            var children = canvas.Node.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveSelf || child.IsDestroyed) continue;
                if (child.GetComponent<PageBase>() is { IsClosed: false } page) return page;
            }
        }
        return null;
    }
}
