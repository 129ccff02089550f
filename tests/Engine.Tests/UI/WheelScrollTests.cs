/*
 * Checks how mouse wheel notches move scroll views and a recycling list. Wheel reports the notches
 * at a screen position and then steps the host once, after which the tests read the content
 * offset. One notch is worth 80 pixels, and a negative vertical notch moves a vertical view
 * further down its content. Most views come from ScrollViewTests.Scroller with inertia off, so
 * offsets are exact multiples of 80 unless a bound stops them.
 */
using System.Numerics;
using Engine.Testing;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

/// <summary>The mouse wheel over scroll views and recycling lists, reported through <see cref="PointerInput.Scroll"/>.</summary>
public class WheelScrollTests
{
    /// <summary>
    /// The centre of the viewport that Scroller builds: 100 + 400 / 2 and 100 + 500 / 2.
    /// </summary>
    private static readonly Vector2 Inside = new(300, 350);

    private static void Wheel(TestHost host, Vector2 at, float notchesY, float notchesX = 0)
    {
        host.Pointer().Scroll(at, new Vector2(notchesX, notchesY));
        host.Step();
    }

    /// <summary>
    /// In the third row 30 notches would give 2400, but content of 2000 in a viewport of 500 can
    /// scroll no further than 1500.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1, 80f)]      // one notch towards the user shows the next rows
    [InlineData(-3f, 1, 240f)]
    [InlineData(-1f, 30, 1500f)]   // held at the bottom: the content's end meets the viewport's
    [InlineData(1f, 1, 0f)]        // towards the start at the top changes nothing
    public void Wheel_notches_scroll_a_vertical_view_within_its_bounds(float notches, int turns, float expectedY)
    {
        var host = new TestHost();
        var scroll = ScrollViewTests.Scroller(2000);
        for (var i = 0; i < turns; i++) Wheel(host, Inside, notches);
        Assert.Equal(expectedY, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(0, scroll.Content.AnchoredPosition.X);
    }

    [Fact]
    public void Turning_back_returns_to_the_start_and_a_wheel_outside_the_view_is_ignored()
    {
        var host = new TestHost();
        var scroll = ScrollViewTests.Scroller(2000);
        Wheel(host, Inside, -5);
        Assert.Equal(400, scroll.Content!.AnchoredPosition.Y, 3);
        // This point lies left of and below the view, which starts at (100, 100), so the offset
        // stays at 400.
        Wheel(host, new Vector2(50, 50), -5);
        Assert.Equal(400, scroll.Content.AnchoredPosition.Y, 3);
        Wheel(host, Inside, 2);
        Assert.Equal(240, scroll.Content.AnchoredPosition.Y, 3);
        // Ten notches back would be 800 pixels, more than the remaining 240, so the offset stops
        // at 0.
        Wheel(host, Inside, 10);
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_sideways_only_view_takes_the_vertical_wheel_sideways()
    {
        var host = new TestHost();
        var ui = Canvas("ui");
        var root = ImageBox(ui, "sv", 100, 100, 400, 500).Node;
        var scroll = root.AddComponent<ScrollView>();
        scroll.Vertical = false;
        scroll.Horizontal = true;
        scroll.Inertia = false;
        // 1600 wide in a 400 wide view leaves 1200 pixels of sideways travel, so neither wheel
        // turn below reaches a bound.
        var content = Box(root, "Content", 0, 0, 1600, 500);
        scroll.Content = content;

        Wheel(host, Inside, -2);
        Assert.Equal(-160, content.AnchoredPosition.X, 3);
        // The sideways wheel has the opposite sign to the vertical one: -2 vertical moved X to
        // -160, and -1 sideways brings it back by 80.
        Wheel(host, Inside, 0, notchesX: -1);
        Assert.Equal(-80, content.AnchoredPosition.X, 3);
        Assert.Equal(0, content.AnchoredPosition.Y);
    }

    [Fact]
    public void The_innermost_scroll_view_under_the_pointer_takes_the_wheel()
    {
        var host = new TestHost();
        var outer = ScrollViewTests.Scroller(3000);
        var inner = ImageBox(outer.Content!, "inner", 50, -450, 300, 300).Node;
        // Anchored to the content's top left corner, the box reaches from 150 to 450 pixels below
        // the top, so it is fully visible in the 500 pixel viewport.
        inner.AnchorMin = inner.AnchorMax = new Vector2(0, 1);
        var innerScroll = inner.AddComponent<ScrollView>();
        innerScroll.Inertia = false;
        var innerContent = ScrollContent.Under(inner, 1000);
        innerScroll.Content = innerContent;
        host.Step();
        var overInner = TestHostPointer.ScreenCenter(inner);

        Wheel(host, overInner, -1);

        Assert.Equal(80, innerContent.AnchoredPosition.Y, 3);
        // The outer view has room to scroll as well, so its zero offset shows that the inner view
        // consumed the notch.
        Assert.Equal(0, outer.Content!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void The_wheel_scrolls_a_recycling_list_and_its_shown_rows_follow()
    {
        var host = new TestHost();
        // The content starts with no height; the list has to size it from its 100 rows, otherwise
        // there would be nothing to scroll.
        var scroll = ScrollViewTests.Scroller(0);
        var list = scroll.Node.AddComponent<RecyclingList>();
        list.CellSize = new Vector2(400, 100);
        list.RegisterTemplate("Row", () => ImageBox(scroll.Content!, "Row", 0, 0, 400, 100).Node);
        list.Init(100, (l, _) => l.NewItem("Row"));
        Assert.Equal(0, list.ShownItems.Keys.Min());

        for (var i = 0; i < 10; i++) Wheel(host, Inside, -5);   // 10 × 400 px = 40 rows down
        host.Step();

        Assert.Equal(4000, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(40, list.ShownItems.Keys.Min());
        // The viewport shows 4000 to 4500, which is rows 40 to 44; the upper limit leaves room for
        // up to two rows beyond that.
        Assert.InRange(list.ShownItems.Keys.Max(), 44, 46);
    }
}
