/*
 * Checks how widget fields of a page are filled from its node tree and how a wired button filters
 * quick taps. The pages are opened from the "Bound" template, and clicks go through the host's
 * pointer input and frame loop, as counted by page.Clicks. Time matters here: taps are placed on
 * the real clock, which Tap moves forward by ticking the loop.
 */
using System.Numerics;
using Engine;

namespace MapleKit.Tests.Page;

public sealed class ButtonAndBindingTests : PageTestBase
{
    [Fact]
    public void Widget_fields_are_bound_by_the_suffix_of_their_node_names()
    {
        var page = Open<BoundPage>("Bound");

        Assert.Same(page.Node.Find("Content/close_btn")!.GetComponent<Button>(), page.close_btn);
        Assert.Equal("Hi", page.title_txtpro!.Text);
        Assert.Same(page.Node.Find("Content/icon_img")!.GetComponent<Image>(), page.icon_img);
        Assert.Same(page.Node.Find("Content/sound_toggle")!.GetComponent<Toggle>(), page.sound_toggle);
        Assert.Same(page.Node.Find("Content/list_tr"), page.list_tr);
        // A field with no matching node stays null and is reported as a warning; opening the page
        // does not fail.
        Assert.Null(page.missing_btn);
        Assert.True(Fw.Logged(LogLevel.Warning, "BoundPage: no widget for missing_btn"));
    }

    [Fact]
    public void Fetch_reads_the_widget_a_path_names()
    {
        var page = Open<BoundPage>("Bound");

        Assert.Same(page.close_btn, ComBinder.Fetch<Button>(page.Node, "Content/close_btn"));
        // An unknown path gives null and does not throw.
        Assert.Null(ComBinder.Fetch(page.Node, "Content/nothing_btn"));
    }

    [Fact]
    public void A_list_item_is_added_and_bound_the_first_time_it_is_asked_for()
    {
        var page = Open<BoundPage>("Bound");
        var content = page.Node.Find("Content")!;

        var item = ComBinder.GetItem<TitleItem>(content);
        var again = ComBinder.GetItem<TitleItem>(content);

        Assert.Same(item, again);
        // A count of 1 after two requests means the second call found the existing item and did
        // not bind it again.
        Assert.Equal(1, item.Binds);
        Assert.Same(page.title_txtpro, item.title_txtpro);
    }

    /// <summary>Tap times in seconds of real time; the clicks that get through.</summary>
    [Theory]
    [InlineData(new[] { 0.0, 0.1 }, 1)]
    [InlineData(new[] { 0.0, 0.25 }, 2)]
    [InlineData(new[] { 0.0, 0.24, 0.25 }, 2)]
    [InlineData(new[] { 0.0, 0.2, 0.4, 0.5 }, 2)]
    [InlineData(new[] { 0.0, 0.3, 0.6 }, 3)]
    public void A_wired_button_ignores_taps_within_a_quarter_second_of_real_time_after_an_accepted_one(double[] taps, int accepted)
    {
        var page = Open<BoundPage>("Bound");
        // Stops game time, so only real time can separate the taps.
        Fw.Host.Runtime.Clock.TimeScale = 0f;
        var start = Fw.Host.Clock.RealTime;
        foreach (var at in taps)
        {
            Tap(page.close_btn!, start + at);
        }

        // Only accepted taps start the quarter second, and exactly 0.25 is enough. For 0, 0.2,
        // 0.4, 0.5 the tap at 0.2 is ignored, 0.4 is accepted as 0.4 after the first, and 0.5 is
        // ignored as only 0.1 after that, giving 2.
        Assert.Equal(accepted, page.Clicks);
    }

    [Fact]
    public void The_wiring_ends_when_its_owner_is_destroyed()
    {
        var page = Open<BoundPage>("Bound");
        var button = page.close_btn!;
        var calls = 0;
        var owner = Node.CreateRoot("Owner");
        button.AddButtonClick(() => calls++, owner);
        // One second ahead keeps this tap clear of the quarter-second limit, so only the owner's
        // state decides whether it counts.
        Tap(button, Fw.Host.Clock.RealTime + 1);

        owner.Destroy();
        Tap(button, Fw.Host.Clock.RealTime + 1);

        Assert.Equal(1, calls);
        // The page's own wiring on the same button is unaffected by the other owner's end and
        // counts both taps.
        Assert.Equal(2, page.Clicks);
    }

    /// <summary>Presses and releases over the button in the frame whose real time is <paramref name="at"/>.</summary>
    private void Tap(Button button, double at)
    {
        var input = Fw.Host.Runtime.Service<PointerInput>();
        var centre = new Vector2(button.Node.WorldPosition.X, button.Node.WorldPosition.Y);
        input.Down(centre);
        input.Up(centre);
        // Press and release are both handed over before this one tick. The clamp avoids a negative
        // step when the moment has already passed.
        Fw.Host.Loop.Tick(Math.Max(0, at - Fw.Host.Clock.RealTime));
    }
}
