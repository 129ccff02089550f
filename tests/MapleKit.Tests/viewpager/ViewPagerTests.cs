/*
 * Exercises the pager through pointer input and code-set positions, checking the current page, the
 * content offset and the reported page changes. Pager builds a pager on its own canvas, attaches
 * an adapter and steps a frame; Drag then moves the pointer and waits out the snap. Page changes
 * are collected in _log as "new<-old". The last tests use the demonstration component instead,
 * which turns a page by itself after a delay, and read its log lines.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Tarn;

namespace MapleKit.Tests.ViewPagers;

/// <summary>The pager driven by real pointer drags on a 300 × 900 pager in the middle of a 720 × 1280 screen.</summary>
public sealed class ViewPagerTests
{
    /// <summary>
    /// Drags start here because it is the middle of the pager, which leaves room to move either
    /// way.
    /// </summary>
    private static readonly Vector2 Centre = new(360, 640);
    private readonly TestHost _host = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// Counts page nodes built separately from binds, which is how the tests see whether slots are
    /// reused.
    /// </summary>
    private sealed class CountingAdapter(int count) : ViewPagerAdapter
    {
        public int Created { get; private set; }
        public List<int> Bound { get; } = new();

        public int GetItemCount() => count;

        public void OnBindPage(Tarn.Page page)
        {
            // A slot used before still carries its node, so only an empty slot builds one. The
            // name is rewritten on each bind, as the same node stands for different pages over
            // time.
            if (page.item == null)
            {
                Created++;
                page.item = new Node("page");
                page.item.SizeDelta = new Vector2(300, 900);
                page.item.AddComponent<Image>();
            }
            page.item.Name = "page" + page.index;
            Bound.Add(page.index);
        }
    }

    /// <summary>
    /// Keeps the calls in order, so a test can compare the whole sequence with what it expects.
    /// </summary>
    private sealed class RecordingTransform : PageTransform
    {
        public List<(int Index, float Value, int Dire)> Calls { get; } = new();
        public void Transform(Tarn.Page page, float value, int dire) => Calls.Add((page.index, value, dire));
    }

    private ViewPager Pager(CountingAdapter adapter, ViewPagerDirection direction = ViewPagerDirection.Horizontal, bool reverse = false)
    {
        // Direction and page change action are set before the adapter, so the pages are first
        // placed along the right axis.
        var pager = PagerNode();
        pager.SetViewPagerDirection(direction, reverse);
        pager.SetPageChangeAction((pos, old) => _log.Add($"{pos}<-{old}"));
        pager.SetAdapter(adapter);
        _host.Step();
        return pager;
    }

    /// <summary>Drags by <paramref name="by"/> screen pixels and lets the snap finish.</summary>
    private void Drag(Vector2 by)
    {
        _host.Drag(Centre, Centre + by, 6);
        _host.Advance(0.5);
    }

    /// <summary>
    /// A quarter page is 75 across and 225 down, so 100 and 300 are past it. Without reversal a
    /// drag left or down goes to the next page; reversal swaps the sign.
    /// </summary>
    [Theory]
    [InlineData(ViewPagerDirection.Horizontal, false, -100, 0, 1)]
    [InlineData(ViewPagerDirection.Horizontal, false, 100, 0, -1)]
    [InlineData(ViewPagerDirection.Horizontal, true, 100, 0, 1)]
    [InlineData(ViewPagerDirection.Horizontal, true, -100, 0, -1)]
    [InlineData(ViewPagerDirection.Vertical, false, 0, -300, 1)]
    [InlineData(ViewPagerDirection.Vertical, false, 0, 300, -1)]
    [InlineData(ViewPagerDirection.Vertical, true, 0, 300, 1)]
    [InlineData(ViewPagerDirection.Vertical, true, 0, -300, -1)]
    public void A_drag_past_a_quarter_page_turns_to_the_next_or_previous_page(ViewPagerDirection direction, bool reverse, float dx, float dy, int step)
    {
        var pager = Pager(new CountingAdapter(5), direction, reverse);
        // A jump without the second argument moves at once and is not reported, which is why the
        // log below holds only the drag's own change.
        pager.SetCurrentPos(2);
        var size = direction == ViewPagerDirection.Vertical ? 900 : 300;

        Drag(new Vector2(dx, dy));

        Assert.Equal(2 + step, pager.CurrentPos);
        // The content moves against the page order, or with it when reversed: page 3 of a
        // horizontal pager sits at -900, or at 900 reversed.
        Assert.Equal(size * (reverse ? 2 + step : -(2 + step)), pager.ContentOffset, 3);
        Assert.Equal([$"{2 + step}<-2"], _log);
    }

    /// <summary>
    /// The limit is exclusive: exactly 75 of 300 in either direction still returns to the same
    /// page.
    /// </summary>
    [Theory]
    [InlineData(75f)]
    [InlineData(-75f)]
    [InlineData(40f)]
    public void A_drag_of_at_most_a_quarter_page_snaps_back_to_the_nearest(float dx)
    {
        var pager = Pager(new CountingAdapter(5));
        pager.SetCurrentPos(2);

        Drag(new Vector2(dx, 0));

        Assert.Equal(2, pager.CurrentPos);
        Assert.Equal(-600, pager.ContentOffset, 3);
        // Snapping back is not a page change, so nothing is reported.
        Assert.Empty(_log);
    }

    [Fact]
    public void Dragging_past_the_first_or_last_page_is_held_at_the_end_offsets()
    {
        var pager = Pager(new CountingAdapter(3));
        _host.PointerDown(Centre);
        _host.PointerMove(Centre + new Vector2(200, 0));
        // Checked while the pointer is still down: the offset is limited during the drag, not just
        // corrected on release.
        Assert.Equal(0, pager.ContentOffset);
        _host.PointerUp(Centre + new Vector2(200, 0));
        _host.Advance(0.5);
        Assert.Equal(0, pager.CurrentPos);

        // Two drags reach page 2, the last of three, whose end offset is -(3 - 1) * 300 = -600.
        Drag(new Vector2(-100, 0));
        Drag(new Vector2(-100, 0));
        _host.PointerDown(Centre);
        _host.PointerMove(Centre + new Vector2(-250, 0));
        Assert.Equal(-600, pager.ContentOffset);
        _host.PointerUp(Centre + new Vector2(-250, 0));
        _host.Advance(0.5);
        Assert.Equal(2, pager.CurrentPos);
        Assert.Equal(["1<-0", "2<-1"], _log);
    }

    [Fact]
    public void Paging_through_many_pages_reuses_three_slots_bound_to_the_pages_around_the_current_one()
    {
        var adapter = new CountingAdapter(40);
        var pager = Pager(adapter);
        var content = pager.mContainer!;

        for (var i = 1; i < 40; i++)
        {
            Drag(new Vector2(-120, 0));
            Assert.Equal(i, pager.CurrentPos);
            // Page 40 does not exist, so Math.Min folds it onto 39 and the set for the last turn
            // is just 38 and 39.
            Assert.Subset(pager.Slots.Select(s => s.index).ToHashSet(), new HashSet<int> { i - 1, i, Math.Min(i + 1, 39) });
        }

        // Three nodes serve all 40 pages: after the first few binds, turning a page only rebinds a
        // slot that already has one.
        Assert.Equal(3, adapter.Created);
        Assert.Equal(3, content.ChildCount);
        var shown = pager.Slots.Single(s => s.index == 39).item!;
        Assert.Equal("page39", shown.Name);
        // A page is placed at its index times the width, 39 * 300 = 11,700, and the container's
        // opposite offset brings it into view. The current page is also kept as the last child.
        Assert.Equal(39 * 300, shown.AnchoredPosition.X);
        Assert.Same(shown, content.GetChild(content.ChildCount - 1));
    }

    [Fact]
    public void An_adapter_without_pages_ignores_drags_and_positions()
    {
        var adapter = new CountingAdapter(0);
        var pager = Pager(adapter);

        Drag(new Vector2(-200, 0));
        // With no pages there is no valid index to clamp to, so the position stays 0 and nothing
        // is bound or reported.
        pager.SetCurrentPos(2, true);
        _host.Advance(0.5);

        Assert.Equal(0, pager.CurrentPos);
        Assert.Equal(0, adapter.Created);
        Assert.Equal(0, pager.mContainer!.ChildCount);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_single_page_stays_in_place_whichever_way_it_is_dragged()
    {
        var adapter = new CountingAdapter(1);
        var pager = Pager(adapter);

        // With one page both end offsets are 0, so the content cannot move in either direction.
        Drag(new Vector2(-200, 0));
        Drag(new Vector2(200, 0));

        Assert.Equal(0, pager.CurrentPos);
        Assert.Equal(0, pager.ContentOffset);
        Assert.Equal(1, adapter.Created);
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(99, 4)]
    [InlineData(-3, 0)]
    [InlineData(3, 3)]
    public void SetCurrentPos_clamps_a_position_outside_the_pages(int requested, int expected)
    {
        var pager = Pager(new CountingAdapter(5));
        pager.SetCurrentPos(2);

        // The animated form does report its change, so a clamped request is logged with the page
        // really reached: 99 gives "4<-2".
        pager.SetCurrentPos(requested, true);
        _host.Advance(0.5);

        Assert.Equal(expected, pager.CurrentPos);
        Assert.Equal(-300 * expected, pager.ContentOffset, 3);
        Assert.Equal(expected == 2 ? [] : [$"{expected}<-2"], _log);
    }

    [Fact]
    public void A_new_adapter_starts_at_the_first_page_and_binds_every_slot_afresh()
    {
        var first = new CountingAdapter(5);
        var pager = Pager(first);
        pager.SetCurrentPos(1);
        var second = new CountingAdapter(5);

        pager.SetAdapter(second);

        Assert.Equal(0, pager.CurrentPos);
        Assert.Equal(0, pager.ContentOffset);
        // The first page has no page before it, so only two slots are bound. This happens within
        // SetAdapter, before another frame.
        Assert.Equal([0, 1], second.Bound);
        // Two children mean that the nodes made through the first adapter are gone from the
        // container.
        Assert.Equal(2, pager.mContainer!.ChildCount);
        // Names are sorted because the order of the children does not follow the page index.
        Assert.Equal(["page0", "page1"], Enumerable.Range(0, 2).Select(i => pager.mContainer.GetChild(i).Name).Order());
    }

    [Fact]
    public void The_page_transform_sees_the_centred_page_whole_and_its_neighbours_at_zero()
    {
        var pager = Pager(new CountingAdapter(5));
        var transform = new RecordingTransform();
        pager.SetPageTransform(transform);
        pager.SetCurrentPos(2);

        // The centred page comes first with the full value 1, then its neighbours with 0. The last
        // number is 1 for the page after it and -1 for the other two. No call for page 0 appears,
        // so setting the transform makes none by itself.
        Assert.Equal([(2, 1f, -1), (1, 0f, -1), (3, 0f, 1)], transform.Calls);
    }

    [Fact]
    public void A_drag_that_catches_a_snap_half_way_turns_from_the_page_on_screen()
    {
        var pager = Pager(new CountingAdapter(5));
        pager.SetCurrentPos(4, true);
        // Two frames start the snap towards page 4 but leave it well short of its end.
        _host.Step(2);

        _host.PointerDown(Centre);
        _host.PointerMove(Centre + new Vector2(-20, 0));   // past the threshold: the drag stops the snap here
        // Adding 20 takes out the drag so far, leaving the offset at which the snap was caught. An
        // offset of -320, for example, becomes -300, which is page 1.
        var caught = (int)MathF.Round(-(pager.ContentOffset + 20) / 300);
        _host.PointerMove(Centre + new Vector2(-120, 0));
        _host.PointerUp(Centre + new Vector2(-120, 0));
        _host.Advance(0.5);

        // Proves that the drag met the snap on its way, and leaves a following page to turn to.
        Assert.InRange(caught, 0, 2);
        Assert.Equal(caught + 1, pager.CurrentPos);
        Assert.Equal(-300 * (caught + 1), pager.ContentOffset, 3);
        // The old position in the second entry is 4, because the snap's target already counted as
        // the current page when the drag caught it.
        Assert.Equal(["4<-0", $"{caught + 1}<-4"], _log);
    }

    [Fact]
    public void A_position_set_from_code_during_a_drag_is_not_taken()
    {
        var pager = Pager(new CountingAdapter(5));
        _host.PointerDown(Centre);
        _host.PointerMove(Centre + new Vector2(-40, 0));
        Assert.True(pager.IsDragging);

        // The request is dropped, not postponed: the release turns one page from 0, since 150 is
        // past 75, and page 3 is never reported.
        pager.SetCurrentPos(3, true);
        _host.PointerMove(Centre + new Vector2(-150, 0));
        _host.PointerUp(Centre + new Vector2(-150, 0));
        _host.Advance(0.5);

        Assert.False(pager.IsDragging);
        Assert.Equal(1, pager.CurrentPos);
        Assert.Equal(-300, pager.ContentOffset, 3);
        Assert.Equal(["1<-0"], _log);
    }

    /// <summary>A 300 × 900 pager on a canvas of its own, not yet stepped.</summary>
    private static ViewPager PagerNode()
    {
        var canvas = Node.CreateRoot("Canvas");
        canvas.AddComponent<Canvas>();
        var node = canvas.CreateChild("Pager");
        // The size is set before ViewPager is added, so the component finds its page size in
        // place.
        node.SizeDelta = new Vector2(300, 900);
        node.AddComponent<Image>();
        return node.AddComponent<ViewPager>();
    }

    /// <summary>The demonstration page as its scene has it: a 300 × 900 pager with the demo beside it.</summary>
    private ViewPager Demo()
    {
        var pager = PagerNode();
        // The demo sits on the pager's own node; the step that follows lets it set the pager up.
        pager.Node.AddComponent<TestViewPager>();
        _host.Step();
        return pager;
    }

    /// <summary>
    /// The first row releases about 3.0 after the start, the second holds from 2.9 to about 3.4, so
    /// the two fall on either side of the demo's own turn.
    /// </summary>
    [Theory]
    [InlineData(0.5, 2.5)]    // dragged and released before the demo's own turn
    [InlineData(2.9, 0.5)]    // still held when the demo's turn comes
    public void The_first_drag_up_from_the_first_demo_page_shows_the_second_and_the_demo_then_leaves_it(double before, double held)
    {
        // Capture starts before the demo is created, so none of its lines are missed.
        using var log = new LogCapture();
        var pager = Demo();
        _host.Advance(before);

        _host.PointerDown(Centre);
        _host.PointerMove(Centre + new Vector2(0, 100));
        _host.Advance(held);
        _host.PointerMove(Centre + new Vector2(0, 300));
        // The whole drag is 300 up, past the 225 quarter of a 900 page. The demo runs vertically
        // and reversed, so up means next and page 1 has a positive offset.
        _host.PointerUp(Centre + new Vector2(0, 300));
        // Waits out the full delay once more, so a late turn by the demo would show as a second
        // "pos" line.
        _host.Advance(TestViewPager.DemoSnapDelay + 1);

        Assert.Equal(1, pager.CurrentPos);
        Assert.Equal(900, pager.ContentOffset, 3);
        Assert.Equal(["pos 1 oldPos 0"], log.Lines.Where(l => l.Text.StartsWith("pos ", StringComparison.Ordinal)).Select(l => l.Text));
    }

    [Fact]
    public void An_untouched_demo_turns_to_the_fourth_page_by_itself()
    {
        using var log = new LogCapture();
        var pager = Demo();
        _host.Advance(TestViewPager.DemoSnapDelay + 1);

        Assert.Equal(3, pager.CurrentPos);
        // The fourth page has index 3, and 3 * 900 = 2,700 on the reversed vertical axis.
        Assert.Equal(2700, pager.ContentOffset, 3);
        Assert.Equal(["pos 3 oldPos 0"], log.Lines.Where(l => l.Text.StartsWith("pos ", StringComparison.Ordinal)).Select(l => l.Text));
    }
}
