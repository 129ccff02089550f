/*
 * Checks that a recycling list or grid builds cells just for the visible slots and reuses them
 * while scrolling. ScrollViewTests.Scroller supplies a 400 x 500 viewport with empty content; Init
 * then takes the item count and a callback that obtains a cell through NewItem and fills it. The
 * list sets the content height itself. Tests inspect ShownItems, the number of cells created and
 * where their centres lie.
 */
using System.Numerics;
using Engine.Testing;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class RecyclingListTests
{
    private static Node RowTemplate(Node parent, Vector2 size)
    {
        var template = Box(parent, "Row", 0, 0, size.X, size.Y);
        template.AddComponent<Image>();
        Box(template, "label", 0, 0, size.X, size.Y).AddComponent<Label>();
        return template;
    }

    /// <summary>
    /// The centre in the parent's local space, correct for any pivot as long as the cell is neither
    /// rotated nor scaled.
    /// </summary>
    private static Vector2 Centre(Node cell) => new Vector2(cell.LocalPosition.X, cell.LocalPosition.Y) + cell.Rect.Center;

    [Fact]
    public void List_of_100_rows_creates_only_the_visible_rows_plus_one_and_reuses_them()
    {
        var host = new TestHost();
        var scroll = ScrollViewTests.Scroller(0);
        var list = scroll.Node.AddComponent<RecyclingList>();
        list.CellSize = new Vector2(400, 100);
        var created = 0;
        list.RegisterTemplate("Row", () =>
        {
            // Counts factory calls, so a cell handed out again from the pool leaves the number
            // unchanged.
            created++;
            return RowTemplate(scroll.Content!, new Vector2(400, 100));
        });
        // Keyed by cell, so a reused cell's old index is overwritten and the later loop sees its
        // latest binding.
        var bound = new Dictionary<Node, int>();
        list.Init(100, (l, index) =>
        {
            var cell = l.NewItem("Row");
            cell.Find("label")!.GetComponent<Label>()!.Text = "row " + index;
            bound[cell] = index;
            return cell;
        });

        Assert.Equal(6, created);                          // 500 px viewport, 100 px rows
        Assert.Equal(10000, scroll.Content!.Size.Y);
        Assert.Equal(Enumerable.Range(0, 6), list.ShownItems.Keys.Order());

        // 25 drags of 440 px make 11000 px, more than the 10000 - 500 = 9500 px range, so the list
        // surely ends at the bottom.
        for (var i = 0; i < 25; i++) host.Drag(new Vector2(300, 150), new Vector2(300, 590), 4);
        host.Step();

        // The 500 px viewport then holds the last five rows, 95 to 99.
        Assert.Equal(100 - 5, list.ShownItems.Keys.Min());
        Assert.InRange(created, 6, 7);
        // Cells out of use stay children of the content, so the child count equals the number ever
        // created.
        Assert.Equal(scroll.Content.ChildCount, created);
        // Each shown cell sits in its row's slot and shows its row.
        foreach (var (index, cell) in list.ShownItems)
        {
            Assert.Equal(index, bound[cell]);
            Assert.Equal("row " + index, cell.Find("label")!.GetComponent<Label>()!.Text);
            Assert.Equal(-(index * 100 + 50), Centre(cell).Y - scroll.Content.Rect.YMax, 2);
        }
    }

    [Fact]
    public void Grid_places_cells_by_row_and_column_and_clones_a_named_template()
    {
        var host = new TestHost();
        var scroll = ScrollViewTests.Scroller(0);
        var content = scroll.Content!;
        var template = RowTemplate(content, new Vector2(100, 120));
        // No factory is registered here: NewItem finds this child of the content by its name and
        // clones it.
        template.Name = "PetMapItem";
        var grid = scroll.Node.AddComponent<RecyclingGrid>();
        grid.Columns = 3;
        grid.CellSize = new Vector2(100, 120);
        grid.Spacing = new Vector2(20, 10);
        grid.Padding = new RectOffset(15, 0, 5, 5);
        var calls = new List<(int Index, int Row, int Column)>();

        grid.Init(31, (g, index, row, column) =>
        {
            calls.Add((index, row, column));
            return g.NewItem("PetMapItem");
        });

        // 500 px / 130 px rows: rows 0..3 overlap the viewport.
        Assert.Equal(12, grid.ShownItems.Count);
        // With three columns, index 7 = 2 * 3 + 1, which is row 2, column 1.
        Assert.Contains((7, 2, 1), calls);
        // The template is a pattern and not a cell, so it must be hidden or it would show on top
        // of the grid.
        Assert.False(template.ActiveSelf);
        // 31 items in 3 columns need 11 rows, the last holding one cell, with 10 gaps between
        // them: 1430 px.
        Assert.Equal(5 + 11 * 120 + 10 * 10 + 5, content.Size.Y);
        var cell = grid.ShownItems[7];
        Assert.NotSame(template, cell);
        Assert.NotNull(cell.Find("label")?.GetComponent<Label>());
        var centre = Centre(cell) - new Vector2(content.Rect.Min.X, content.Rect.YMax);
        // Columns repeat every 100 + 20 = 120 px and rows every 120 + 10 = 130 px; the last term
        // is half a cell.
        Assert.Equal(15 + 120 + 50, centre.X, 2);
        Assert.Equal(-(5 + 2 * 130 + 60), centre.Y, 2);

        // Rebinding rebuilds the shown cells from the pool without creating more.
        var children = content.ChildCount;
        grid.RefreshAllShownItems();
        Assert.Equal(children, content.ChildCount);
    }

    [Fact]
    public void Without_a_cell_size_the_first_cell_sets_the_slots()
    {
        _ = new TestHost();
        var scroll = ScrollViewTests.Scroller(0);
        var content = scroll.Content!;
        var list = scroll.Node.AddComponent<RecyclingList>();
        list.RegisterTemplate("Row", () => RowTemplate(content, new Vector2(400, 250)));

        // CellSize is unset, so the size has to come from the first cell the callback returns. At
        // 250 px a row, two fill the viewport and one is spare.
        list.Init(10, (l, _) => l.NewItem("Row"));

        Assert.Equal(new Vector2(400, 250), list.CellSize);
        Assert.Equal(3, list.ShownItems.Count);
        Assert.Equal(2500, content.Size.Y);
        Assert.Equal(-125, Centre(list.ShownItems[0]).Y - content.Rect.YMax, 2);
        Assert.Equal(-375, Centre(list.ShownItems[1]).Y - content.Rect.YMax, 2);
    }
}
