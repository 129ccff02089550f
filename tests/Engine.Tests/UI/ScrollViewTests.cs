/*
 * Drives a ScrollView with simulated pointer drags and checks where its content ends up. Scroller
 * builds the canvas, view, masked viewport and content, and the wheel tests use it as well. Each
 * test creates the TestHost before calling Scroller, which receives no host and builds its root
 * through a static call. Content offset Y grows from 0 at the top to content height minus the 500
 * pixel viewport height.
 */
using System.Numerics;
using Engine.Testing;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 400 x 500 viewport at (100, 100) with a top-anchored content of <paramref name="contentHeight"/>.</summary>
    internal static ScrollView Scroller(float contentHeight, bool inertia = false)
    {
        var ui = Canvas("ui");
        var root = ImageBox(ui, "sv", 100, 100, 400, 500).Node;
        var scroll = root.AddComponent<ScrollView>();
        // With inertia off the content stops where the drag leaves it, so tests can expect exact
        // offsets.
        scroll.Inertia = inertia;
        var viewport = root.CreateChild("Viewport");
        viewport.Stretch();
        viewport.AddComponent<Mask>();
        viewport.AddComponent<Image>();
        var content = ScrollContent.Under(viewport, contentHeight);
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    [Fact]
    public void Dragging_scrolls_the_content_within_its_bounds()
    {
        var host = new TestHost();
        var scroll = Scroller(2000);
        var content = scroll.Content!;

        // The pointer rises 300 pixels and the content follows one to one.
        host.Drag(new Vector2(300, 200), new Vector2(300, 500), 6);
        Assert.Equal(300, content.AnchoredPosition.Y, 3);
        Assert.Equal(0, content.AnchoredPosition.X);

        // Four drags of 390 add 1560 to the 300 already scrolled; 1860 exceeds the range of 2000 -
        // 500, so the offset is held at 1500. Both end points stay inside the viewport, which
        // spans 100 to 600 in Y.
        for (var i = 0; i < 4; i++) host.Drag(new Vector2(300, 200), new Vector2(300, 590), 6);
        Assert.Equal(1500, content.AnchoredPosition.Y, 3);   // the bottom reached the viewport's bottom
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        for (var i = 0; i < 4; i++) host.Drag(new Vector2(300, 550), new Vector2(300, 110), 6);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);      // back at the top
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Short_content_stays_pinned_to_the_top()
    {
        var host = new TestHost();
        // Content of 200 is shorter than the viewport, so there is no range and a 200 pixel drag
        // moves nothing.
        var scroll = Scroller(200);
        host.Drag(new Vector2(300, 200), new Vector2(300, 400), 4);
        Assert.Equal(0, scroll.Content!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Inertia_keeps_gliding_after_release_and_stops_at_the_edge()
    {
        var host = new TestHost();
        var scroll = Scroller(5000, inertia: true);
        host.Drag(new Vector2(300, 150), new Vector2(300, 450), 3);
        var released = scroll.Content!.AnchoredPosition.Y;
        host.Step(10);
        var later = scroll.Content.AnchoredPosition.Y;
        Assert.True(later > released + 10, $"content did not glide: {released} -> {later}");
        // Long enough for the velocity to reach exactly zero; the upper bound of 4500 is 5000 -
        // 500.
        host.Step(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(scroll.Content.AnchoredPosition.Y, later, 4500);
    }

    [Fact]
    public void Pausing_before_release_stops_the_glide()
    {
        var host = new TestHost();
        var scroll = Scroller(5000, inertia: true);
        host.PointerDown(new Vector2(300, 150));
        host.PointerMove(new Vector2(300, 300));
        host.PointerMove(new Vector2(300, 450));
        // The pointer is held still for 60 steps, so the speed of the earlier moves must be gone
        // by the time it is released.
        host.Step(60);
        host.PointerUp(new Vector2(300, 450));
        var released = scroll.Content!.AnchoredPosition.Y;
        host.Step(30);
        // Precision 0 compares whole pixels, which tolerates a tiny remaining drift.
        Assert.Equal(released, scroll.Content.AnchoredPosition.Y, 0);
    }
}
