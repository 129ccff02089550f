/*
 * Checks how vertical and horizontal layout groups place and size their children, and how a group
 * fits its own height to them. A test creates the host, builds a small node tree under a canvas
 * and sets the group's options, then runs a layout pass with host.Step or, for the nested case,
 * LayoutRebuilder.ForceRebuildImmediate. Rectangles are read after that pass through FromTopLeft,
 * which turns world corners into offsets from the parent's top-left corner.
 */
using System.Numerics;
using Engine.Testing;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>A child's rectangle relative to its parent's top-left corner: (left, top, width, height), y down.</summary>
    private static (float Left, float Top, float W, float H) FromTopLeft(Node child)
    {
        var parent = child.Parent!;
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        Span<Vector3> p = stackalloc Vector3[4];
        parent.GetWorldCorners(p);
        // Corner 0 is bottom-left, 1 top-left and 2 top-right, in world space with y up, so the
        // top offset is the parent's edge minus the child's. Working from corners keeps the result
        // independent of pivots and anchors.
        return (c[1].X - p[1].X, p[1].Y - c[1].Y, c[2].X - c[1].X, c[1].Y - c[0].Y);
    }

    [Fact]
    public void Vertical_group_stacks_rows_with_padding_and_spacing_and_fits_its_height()
    {
        var host = new TestHost();
        var content = Box(Canvas("ui"), "content", 0, 0, 400, 50);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(10, 20, 5, 7);
        layout.Spacing = 4;
        layout.FitContent = true;
        var a = Box(content, "a", 0, 0, 100, 30);
        // With the pivot in the middle, the expected rectangle holds only if the group places a's
        // edges and not its pivot point.
        a.Pivot = new Vector2(0.5f, 0.5f);
        var hidden = Box(content, "hidden", 0, 0, 100, 1000);
        // Inactive, so neither its 1000 px nor a spacing gap for it may appear in the rows below
        // or in the fitted height.
        hidden.SetActive(false);
        var b = Box(content, "b", 0, 0, 200, 60);
        var ignored = Box(content, "ignored", 33, 44, 10, 10);
        ignored.AddComponent<LayoutElement>().IgnoreLayout = true;

        host.Step();

        Assert.Equal((10f, 5f, 100f, 30f), FromTopLeft(a));
        // 5 top padding + 30 for a + 4 spacing = 39; the row added later follows at 39 + 60 + 4 =
        // 103.
        Assert.Equal((10f, 39f, 200f, 60f), FromTopLeft(b));
        Assert.Equal(5 + 30 + 4 + 60 + 7, content.Size.Y);
        Assert.Equal(new Vector2(33, 44), ignored.AnchoredPosition);

        // Rows added during a frame are placed before it is drawn.
        var c = Box(content, "c", 0, 0, 50, 10);
        host.Step();
        Assert.Equal((10f, 103f, 50f, 10f), FromTopLeft(c));
    }

    /// <summary>
    /// The free space is 400 - 100 = 300 across and 300 - 100 = 200 down: centre or middle takes
    /// half of it, right or lower takes all. The group is not fitted to its content, so it stays
    /// 300 high and has space to share out.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperCenter, 150f, 0f)]
    [InlineData(TextAnchor.MiddleRight, 300f, 100f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 200f)]
    public void Child_alignment_places_the_block_inside_a_larger_group(TextAnchor anchor, float left, float top)
    {
        var host = new TestHost();
        var content = Box(Canvas("ui"), "content", 0, 0, 400, 300);
        content.AddComponent<VerticalLayoutGroup>().ChildAlignment = anchor;
        var row = Box(content, "row", 0, 0, 100, 100);
        host.Step();
        Assert.Equal((left, top, 100f, 100f), FromTopLeft(row));
    }

    [Fact]
    public void Controlled_children_take_the_width_and_their_preferred_text_height()
    {
        var host = new TestHost();
        var content = Box(Canvas("ui"), "content", 0, 0, 300, 500);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildControlHeight = true;
        var label = Box(content, "text", 0, 0, 10, 10).AddComponent<Label>();
        label.FontSize = 20;
        label.Text = new string('字', 20);                // 400 px of text wraps to two lines in 300 px
        var fixedRow = Box(content, "fixed", 0, 0, 10, 10);
        fixedRow.AddComponent<LayoutElement>().PreferredHeight = 70;

        host.Step();

        // Two lines of 20 px make 40, replacing the initial 10 px height; fixedRow starts there
        // and gets its 70 from PreferredHeight.
        Assert.Equal((0f, 0f, 300f, 40f), FromTopLeft(label.Node));
        Assert.Equal((0f, 40f, 300f, 70f), FromTopLeft(fixedRow));
    }

    [Fact]
    public void Nested_fitted_groups_lay_out_inner_first_and_horizontal_groups_run_left_to_right()
    {
        var host = new TestHost();
        var list = Box(Canvas("ui"), "list", 0, 0, 500, 10);
        var outer = list.AddComponent<VerticalLayoutGroup>();
        outer.FitContent = true;
        var rowNode = Box(list, "row", 0, 0, 500, 10);
        var inner = rowNode.AddComponent<VerticalLayoutGroup>();
        inner.FitContent = true;
        Box(rowNode, "line1", 0, 0, 100, 25);
        Box(rowNode, "line2", 0, 0, 100, 25);
        var strip = Box(list, "strip", 0, 0, 500, 40);
        var h = strip.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.ChildAlignment = TextAnchor.MiddleLeft;
        var icon1 = Box(strip, "icon1", 0, 0, 30, 20);
        var icon2 = Box(strip, "icon2", 0, 0, 30, 20);

        // No frame is stepped, so this one call must settle the inner group first: the list's 90
        // needs row's fitted 25 + 25 = 50 before strip's 40 is added.
        LayoutRebuilder.ForceRebuildImmediate(list);

        Assert.Equal(50, rowNode.Size.Y);
        Assert.Equal(90, list.Size.Y);
        Assert.Equal((0f, 50f, 500f, 40f), FromTopLeft(strip));
        // The 20 px icon is centred in the 40 px strip, (40 - 20) / 2 = 10, and icon2 starts after
        // icon1 and the gap, 30 + 10 = 40.
        Assert.Equal((0f, 10f, 30f, 20f), FromTopLeft(icon1));
        Assert.Equal((40f, 10f, 30f, 20f), FromTopLeft(icon2));
    }
}
