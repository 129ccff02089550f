/*
 * Lays out five pictures in a row, each in a cell of equal width with a caption below, to compare
 * ways of drawing an image. Build moves a running x on by one cell after each picture, so
 * inserting or removing one shifts those after it. The two filled pictures are handed to Refill,
 * whose tween starts the opposite sweep when it completes.
 */
using Engine;

namespace Tarn.Desktop.Gallery;

/// <summary>Images: simple, 9-sliced, filled horizontally and radially (fills sweeping), and drawn with the grey material.</summary>
internal static class ImagesSection
{
    public static void Build(GalleryBuilder g, Node body)
    {
        // A picture of 104 in a cell of 136 leaves 32, hence the offset of 16 that centres it. The
        // wider pictures use an offset of 4 and a width of cell - 8 for the same reason.
        const float cell = 136, size = 104;
        var x = 8f;

        g.Picture(body, "Simple", g.Sprites.StarSprite, x + 16, 4, size, size, new Color(1f, 0.85f, 0.3f));
        GalleryBuilder.Caption(body, "简单 simple", x, 112, cell);
        x += cell;

        var sliced = g.Picture(body, "Sliced", g.Sprites.Panel, x + 4, 14, cell - 8, size - 20, new Color(0.45f, 0.75f, 1f));
        sliced.Type = ImageType.Sliced;
        GalleryBuilder.Caption(body, "九宫格 sliced", x, 112, cell);
        x += cell;

        var horizontal = g.Picture(body, "FillHorizontal", g.Sprites.Panel, x + 4, 34, cell - 8, 44, new Color(0.4f, 0.9f, 0.5f));
        horizontal.Type = ImageType.Filled;
        horizontal.FillMethod = FillMethod.Horizontal;
        horizontal.FillAmount = 0.65f;
        // The first sweep runs from the 0.65 set above up to 1; after that the fill moves between
        // 1 and 0.1, taking 2.2 seconds each way.
        Refill(horizontal, 0.1f, 1f, 2.2f);
        GalleryBuilder.Caption(body, "水平填充", x, 112, cell);
        x += cell;

        var radial = g.Picture(body, "FillRadial", g.Sprites.CircleSprite, x + 16, 4, size, size, new Color(1f, 0.45f, 0.45f));
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = 2;
        radial.FillAmount = 0.7f;
        Refill(radial, 0.05f, 1f, 3f);
        GalleryBuilder.Caption(body, "径向填充", x, 112, cell);
        x += cell;

        var grey = g.Picture(body, "Grey", g.Sprites.StarSprite, x + 16, 4, size, size, new Color(1f, 0.85f, 0.3f));
        grey.Material = Material.Grey;
        GalleryBuilder.Caption(body, "灰色材质", x, 112, cell);
    }

    /// <summary>Sweeps the fill to <paramref name="to"/>, then back to <paramref name="back"/>, forever.</summary>
    private static void Refill(Image image, float back, float to, float seconds) =>
        image.TweenFill(to, seconds).SetEase(Ease.InOutCubic).OnComplete(() => Refill(image, to, back, seconds));
}
