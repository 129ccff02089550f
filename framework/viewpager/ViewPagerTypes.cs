using Engine;

namespace Tarn;

public enum ViewPagerDirection
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>One of the pager's reused slots: the page index it shows (−1 when unbound) and its scene node.</summary>
public sealed class Page
{
    public int index = -1;
    public Node? item;
}

/// <summary>Supplies the pager's pages.</summary>
public interface ViewPagerAdapter
{
    int GetItemCount();

    /// <summary>Fills <c>page.item</c> for <c>page.index</c>, creating the node when the slot has none yet.</summary>
    void OnBindPage(Page page);
}

/// <summary>Changes a page's look while scrolling: <paramref name="value"/> 0–1 is how centred it is, <paramref name="dire"/> ±1 its side.</summary>
public interface PageTransform
{
    void Transform(Page page, float value, int dire);
}
