/*
 * Checks which graphic a screen point hits. Tests build overlapping boxes on one or more canvases
 * and query UiRaycaster directly, without stepping a frame, mostly through TopAt, which reduces a
 * hit to its node's name. The cases cover sorting order, tree order, the switches that let a hit
 * pass through, mask clipping and canvases that override sorting.
 */
using System.Numerics;
using Engine.Testing;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class RaycastTests
{
    /// <summary>
    /// Null when nothing is hit, so a miss can be told from a hit on a background.
    /// </summary>
    private static string? TopAt(float x, float y) => UiRaycaster.RaycastTop(new Vector2(x, y))?.Node.Name;

    [Fact]
    public void Topmost_graphic_wins_by_sorting_order_then_tree_order()
    {
        _ = new TestHost();
        var high = Canvas("high", 10);
        ImageBox(high, "popup", 0, 0, 100, 100);
        var low = Canvas("low", 0);
        ImageBox(low, "back", 0, 0, 300, 300);
        ImageBox(low, "front", 50, 50, 300, 300);

        // All three boxes contain (60, 60). popup wins by order 10 although its canvas was created
        // first; between the other two the later sibling wins.
        Assert.Equal("popup", TopAt(60, 60));
        Assert.Equal("front", TopAt(200, 200));
        Assert.Equal("back", TopAt(10, 200));
        Assert.Null(TopAt(400, 400));

        var all = new List<Graphic>();
        UiRaycaster.RaycastAll(new Vector2(60, 60), all);
        Assert.Equal(new[] { "popup", "front", "back" }, all.Select(g => g.Node.Name));
    }

    [Fact]
    public void Raycast_off_inactive_disabled_and_non_blocking_groups_let_hits_through()
    {
        _ = new TestHost();
        var ui = Canvas("ui");
        ImageBox(ui, "floor", 0, 0, 500, 500);
        ImageBox(ui, "decal", 0, 0, 100, 100).RaycastTarget = false;
        ImageBox(ui, "hidden", 100, 0, 100, 100).Node.SetActive(false);
        ImageBox(ui, "off", 200, 0, 100, 100).Enabled = false;
        var toast = Box(ui, "toast", 300, 0, 100, 100);
        toast.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ImageBox(toast, "toastBg", 0, 0, 100, 100);

        // The four probes step 100 px in x, one inside each box that must let the hit through to
        // the floor.
        Assert.Equal("floor", TopAt(50, 50));
        Assert.Equal("floor", TopAt(150, 50));
        Assert.Equal("floor", TopAt(250, 50));
        Assert.Equal("floor", TopAt(350, 50));

        // Turning the flag back on makes the same point hit, which proves that the flag and not
        // the position caused the earlier miss.
        toast.GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        Assert.Equal("toastBg", TopAt(350, 50));
    }

    [Fact]
    public void Mask_clips_hits_on_its_children()
    {
        _ = new TestHost();
        var ui = Canvas("ui");
        ImageBox(ui, "floor", 0, 0, 500, 500);
        var viewport = Box(ui, "viewport", 100, 100, 200, 200);
        viewport.AddComponent<Mask>();
        ImageBox(viewport, "row", 0, -100, 200, 400);   // sticks out below and above the viewport

        Assert.Equal("row", TopAt(150, 150));
        // row spans y 0 to 400 but the viewport only 100 to 300, so y 50 and y 350 lie on row yet
        // outside the mask.
        Assert.Equal("floor", TopAt(150, 50));
        Assert.Equal("floor", TopAt(150, 350));
    }

    [Fact]
    public void Override_sorting_canvas_is_hit_in_its_own_slot_and_inherits_raycast_blocking()
    {
        _ = new TestHost();
        var window = Canvas("window", 200);
        var board = Box(window, "board", 0, 0, 500, 500);
        var ghost = Box(board, "ghost", 0, 0, 100, 100);
        ghost.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = 201 });
        ghost.AddComponent<Image>();
        ImageBox(window, "laterSibling", 0, 0, 100, 100);
        var popup = Canvas("popup", 400);
        ImageBox(popup, "popupBg", 50, 50, 10, 10);

        // Order 201 lifts ghost above its window's 200 and so over laterSibling, but it stays
        // below the popup's 400.
        Assert.Equal("ghost", TopAt(20, 20));
        Assert.Equal("popupBg", TopAt(55, 55));

        // The group sits on ghost's parent: overriding the sorting does not free a canvas from its
        // ancestors' raycast blocking.
        board.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Equal("laterSibling", TopAt(20, 20));
    }
}
