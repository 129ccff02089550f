using Engine;

namespace Tarn;

/// <summary>The rows a list page built from a template: dropped together before the page builds them again.</summary>
internal static class PageRows
{
    /// <summary>Destroys the rows' nodes (those still alive) and empties the list.</summary>
    public static void Clear<T>(List<T> rows) where T : Component
    {
        foreach (var row in rows)
        {
            if (!row.Node.IsDestroyed) row.Node.Destroy();
        }
        rows.Clear();
    }
}
