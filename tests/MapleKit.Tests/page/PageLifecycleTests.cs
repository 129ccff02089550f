/*
 * Follows pages from opening to closing: hooks, layers, the registry behind Maple.FindPage, the
 * popup stack, clips and waits. RecordingPage notes its hooks as they run, and the tests compare
 * that record with the state of the node. Much of the behaviour is spread over frames, so tests
 * advance the host by Step or Advance and check before and after to show when something happens.
 */
using Engine;

namespace MapleKit.Tests.Page;

public sealed class PageLifecycleTests : PageTestBase
{
    [Fact]
    public void An_opened_page_is_named_by_its_path_sits_on_its_layer_and_gets_the_values()
    {
        var page = Open("Window", 7, "x");
        // Gives the page a frame, so that Start, the last hook expected below, has run.
        Step();

        Assert.Equal("PageTests/Window", page.Node.Name);
        Assert.Equal(CanvasNode(E_PageLayer.Window), page.Node.Parent);
        Assert.Same(page, Maple.FindPage("PageTests/Window"));
        Assert.Equal((7, "x"), (page.LastArgs!.Get<int>(0), page.LastArgs.Get<string>(1)));
        Assert.Equal(["Window:Awake", "Window:Create", "Window:Start"], RecordingPage.Hooks);
    }

    [Fact]
    public void Opening_a_singleton_page_again_closes_the_open_one()
    {
        var first = Open("Window");
        var second = Open("Window");

        Assert.True(first.IsDestroyed);
        Assert.Equal(1, first.Count("Close"));
        Assert.Same(second, Maple.FindPage("PageTests/Window"));
    }

    [Fact]
    public void A_page_that_is_not_a_singleton_opens_beside_the_open_one()
    {
        var first = Open("Multi");
        var second = Open("Multi");

        Assert.False(first.IsClosed);
        Assert.False(second.IsClosed);
        // With two open pages under one path, the lookup returns the one opened earlier.
        Assert.Same(first, Maple.FindPage("PageTests/Multi"));
    }

    [Fact]
    public void A_cached_page_is_parked_on_close_and_reopens_as_the_same_object_without_a_new_awake()
    {
        var page = Open("Cached");
        Step();
        page.Close();

        Assert.False(page.IsDestroyed);
        Assert.Equal(CanvasNode(E_PageLayer.Hidden), page.Node.Parent);
        // The parked page keeps its own active flag; it is out of sight only because something
        // above it in the hierarchy is inactive.
        Assert.True(page.Node.ActiveSelf);
        Assert.False(page.Node.ActiveInHierarchy);
        Assert.Null(Maple.FindPage("PageTests/Cached"));

        var again = Open("Cached");
        Step();

        Assert.Same(page, again);
        Assert.False(again.IsClosed);
        Assert.Equal(CanvasNode(E_PageLayer.Top), again.Node.Parent);
        // Create runs at each opening, hence 2, while Awake and Start belong to the object's
        // single lifetime. One-time setup goes in Awake, and whatever depends on the opening goes
        // in Create.
        Assert.Equal((1, 2, 1), (again.Count("Awake"), again.Count("Create"), again.Count("Start")));
    }

    [Fact]
    public void Close_and_CloseAsync_close_once()
    {
        var page = Open("PopupA");

        var first = Fw.Start(page.CloseAsync);
        var second = Fw.Start(page.CloseAsync);
        // The second call finishes at once and does not wait for the first, so its completion does
        // not tell a caller that the page has closed.
        Assert.True(second.IsCompleted);
        Fw.Run(() => first);
        page.Close();

        Assert.Equal(1, page.Count("Close"));
    }

    [Fact]
    public void The_create_clip_plays_on_open_through_the_player_added_to_the_page()
    {
        var page = Open("Animated");

        Assert.Same(page.Node.GetComponent<ClipPlayer>(), page.PageAnimation);
        Assert.True(page.PageAnimation!.IsPlayingClip("FadeIn"));
        // The clip is over within 0.6 seconds and must leave the page at full scale.
        Fw.Host.Advance(0.6);
        Assert.False(page.PageAnimation.IsPlaying);
        Assert.Equal(1f, page.Node.LocalScale.X, 3);
    }

    [Fact]
    public void CloseAsync_waits_for_the_close_clip_before_closing()
    {
        var page = Open("Animated");
        // Lets the opening clip finish first, so that a scale below 1 later on can only come from
        // the closing clip.
        Fw.Host.Advance(0.6);
        var closing = Fw.Start(page.CloseAsync);

        Fw.Host.Advance(0.3);
        // Halfway through the 0.6 seconds the page is shrinking but still counts as open; IsClosed
        // turns true only once the clip has ended.
        Assert.False(page.IsClosed);
        Assert.True(page.Node.LocalScale.X < 1f);

        Fw.Host.Advance(0.3);
        Assert.True(closing.IsCompletedSuccessfully);
        Assert.True(page.IsClosed);
    }

    [Fact]
    public void WaitForClose_ends_at_the_first_update_after_the_close()
    {
        var page = Open("Window");
        var wait = page.WaitForClose();
        Step(3);
        Assert.False(wait.IsCompleted);

        page.Close();
        // Close does not complete the wait itself. Code behind WaitForClose resumes in a later
        // update, not inside the call to Close.
        Assert.False(wait.IsCompleted);
        Step();

        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Fact]
    public void Delay_completes_on_game_time_and_fails_quietly_when_the_page_closes_first()
    {
        var page = Open("Window");
        var done = page.Delay(0.5);
        var interrupted = page.Delay(2);
        // 0.55 seconds is past the first delay and well short of the second, which is therefore
        // still pending when the page closes.
        Fw.Host.Advance(0.55);
        Assert.True(done.IsCompletedSuccessfully);

        page.Close();
        Step();

        // Task.Exception wraps the failure in an AggregateException, so the page's own exception
        // is the inner one.
        var e = Assert.IsType<PageCloseException>(interrupted.Exception?.InnerException);
        Assert.Equal("Page Close Exception", e.Message);
    }

    [Fact]
    public void A_child_page_is_not_registered_and_survives_the_scene_unload_rule()
    {
        var host = Open("Keep");
        var child = Fw.Run(() => Maple.OpenChildPageAsync<RecordingPage>("PageTests/PopupA", host.Node))!;

        Assert.Equal(host.Node, child.Node.Parent);
        // A child page is reachable only through the reference returned here: neither the path
        // lookup nor the popup stack knows it.
        Assert.Null(Maple.FindPage("PageTests/PopupA"));
        Assert.Empty(Pages.PopupStack);

        Fw.Run(() => Maple.LoadSceneAsync("PageTests/EmptyScene"));

        Assert.False(child.IsClosed);
    }

    [Fact]
    public void Closing_a_page_closes_the_active_pages_nested_in_it()
    {
        var page = Open("Nested");
        var inner = page.Node.Find("Inner")!.GetComponent<RecordingPage>()!;
        var sleeper = page.Node.Find("Off/Sleeper")!.GetComponent<RecordingPage>()!;

        page.Close();

        // The outer page runs its Close hook before the inner one, so an inner page must not count
        // on closing first.
        Assert.Equal(["Nested:Close", "Inner:Close"], RecordingPage.Hooks.Where(h => h.EndsWith(":Close")));
        Assert.True(inner.IsClosed);
        // The page under Off is not reached by the close, so its Close hook has not run.
        Assert.False(sleeper.IsClosed);
    }

    [Fact]
    public void A_template_without_a_page_yields_nothing_and_a_missing_one_fails()
    {
        Assert.Null(Fw.Run(() => Maple.OpenPageAsync<PageBase>("PageTests/NoPage")));
        // The node built from the template must not be left on the layer when no page component is
        // found on it.
        Assert.Empty(CanvasNode(E_PageLayer.Default).Children);

        Assert.Throws<InvalidOperationException>(() => Fw.Run(() => Maple.OpenPageAsync<PageBase>("PageTests/Nope")));
    }

    [Fact]
    public void A_synchronous_open_reads_the_template_from_the_built_in_folder()
    {
        // Called without Fw.Run: the page is returned directly and no frames are pumped.
        var page = Maple.OpenPageSync<RecordingPage>("PageTests/SyncPage")!;

        Assert.Equal(CanvasNode(E_PageLayer.Popup), page.Node.Parent);
        Assert.Same(page, Maple.FindPage("PageTests/SyncPage"));
    }

    [Fact]
    public void Destroying_an_auto_release_page_gives_back_its_template_load()
    {
        var page = Open("AutoRelease");
        // The cast reaches the tree of load handles, keyed by path segment, where an open page
        // shows as a count of 1.
        var tree = ((AAResManager)Maple.ResMgr).RootHandlers["PageTests"];
        Assert.Equal(1, tree.Children["AutoRelease"].HandleCount);

        page.Close();

        // The whole entry must disappear, not merely drop to a count of 0.
        Assert.False(tree.Children.ContainsKey("AutoRelease"));
    }

    [Fact]
    public void A_page_destroyed_without_a_close_leaves_the_registry_and_ends_its_waits()
    {
        var a = Open("PopupA");
        var b = Open("PopupB");
        var wait = b.WaitForClose();

        // Destroys the node without going through Close. After one step the page must still have
        // left the registry and the popup stack, its wait must have ended normally, and the popup
        // beneath it must be active.
        b.Node.Destroy();
        Step();

        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Null(Maple.FindPage("PageTests/PopupB"));
        Assert.Equal([a], Pages.PopupStack);
        Assert.True(a.Node.ActiveSelf);
    }
}
