/*
 * Shows a long list inside a masked, scrollable view. Build nests a content node in the view,
 * connects the scroll view and the recycling list to it, and then starts the list with a callback
 * that fills a row for a given index. CreateRow makes the bare rows, and the callback relies on
 * the Image and the "Label" child it puts there.
 */
using System.Numerics;
using Engine;

namespace Tarn.Desktop.Gallery;

/// <summary>A scroll view holding a recycling list of 100 rows: only the rows in view exist, reused while scrolling.</summary>
internal static class ListSection
{
    public const int RowCount = 100;
    private const float RowHeight = 40f;

    public static void Build(GalleryBuilder g, Node body)
    {
        // SizeDelta is the real size here, because Box anchors the body to a single point.
        var size = body.SizeDelta;
        var view = g.Picture(body, "List", g.Sprites.Square, 0, 0, size.X, size.Y, new Color(0.10f, 0.11f, 0.14f));
        view.Node.AddComponent<Mask>();
        var content = view.Node.CreateChild("Content");
        // Anchored along the view's top edge with a top pivot, the content follows the view's
        // width, and added height extends downwards.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.Node.AddComponent<ScrollView>();
        scroll.Content = content;
        var list = view.Node.AddComponent<RecyclingList>();
        list.ScrollView = scroll;
        // The 12 taken off the width is the left and right padding of 6 each. CreateRow is given
        // the same width, so change them together.
        list.CellSize = new Vector2(size.X - 12, RowHeight);
        list.Spacing = new Vector2(0, 4);
        list.Padding = new RectOffset(6, 6, 6, 6);
        list.RegisterTemplate("Row", () => CreateRow(g, size.X - 12));
        // Rows are reused for other indexes, so everything that depends on the index must be set
        // on each call. The template has to be registered before this, since the callback asks for
        // it by name.
        list.Init(RowCount, (l, index) =>
        {
            var row = l.NewItem("Row");
            row.GetComponent<Image>()!.Color = index % 2 == 0 ? new Color(0.24f, 0.27f, 0.36f) : new Color(0.19f, 0.21f, 0.28f);
            row.Find("Label")!.GetComponent<Label>()!.Text = $"第 {index + 1} 行 · row {index + 1}";
            return row;
        });
    }

    private static Node CreateRow(GalleryBuilder g, float width)
    {
        var row = new Node("Row");
        row.AnchorMin = row.AnchorMax = new Vector2(0, 1);
        row.Pivot = new Vector2(0.5f, 0.5f);
        row.SizeDelta = new Vector2(width, RowHeight);
        var image = row.AddComponent<Image>();
        image.Sprite = g.Sprites.Panel;
        image.Type = ImageType.Sliced;
        GalleryBuilder.Text(row, "Label", "", 14, 0, width - 28, RowHeight, 18);
        return row;
    }
}
