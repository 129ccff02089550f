/*
 * Checks how a canvas of fixed shape is fitted into a window and how points are mapped between the
 * two. Window y runs down and canvas y runs up, so the mapping flips as well as scales.
 */
using System.Numerics;
using Tarn.Desktop.Rendering;

namespace Desktop.Tests;

public sealed class LetterboxTests
{
    private static readonly Vector2 Canvas = new(720, 1280);

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]       // same aspect: no bars
    [InlineData(1000, 960, 230, 0, 540, 960)]    // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]    // tall window: bars top and bottom
    [InlineData(1440, 2560, 0, 0, 1440, 2560)]   // larger than the canvas: scaled up
    public void Fits_the_canvas_centred_with_its_aspect_ratio(int w, int h, float x, float y, float fw, float fh)
    {
        // The smaller of the two ratios sets the scale: for 1000x960 it is min(1.389, 0.75) =
        // 0.75, giving a 540 wide picture and bars of (1000 - 540) / 2 = 230.
        var box = Letterbox.Fit(Canvas, w, h);
        Assert.Equal((x, y, fw, fh), (box.X, box.Y, box.Width, box.Height));
    }

    [Theory]
    [InlineData(230, 960, 0, 0)]        // bottom-left corner of the picture
    [InlineData(770, 0, 720, 1280)]     // top-right corner
    [InlineData(500, 480, 360, 640)]    // centre
    public void Maps_window_pixels_to_canvas_pixels_with_y_up(float wx, float wy, float cx, float cy)
    {
        var box = Letterbox.Fit(Canvas, 1000, 960);
        // For the centre, (500 - 230) / 0.75 = 360 and (960 - 480) / 0.75 = 640.
        var canvas = box.WindowToCanvas(new Vector2(wx, wy));
        Assert.Equal(cx, canvas.X, 3);
        Assert.Equal(cy, canvas.Y, 3);
        var back = box.CanvasToWindow(canvas);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void Points_on_the_bars_fall_outside_the_canvas()
    {
        var box = Letterbox.Fit(Canvas, 1000, 960);
        // Window x 100 lies left of the bar's edge at 230 and maps to about -173.
        Assert.False(box.ContainsCanvasPoint(box.WindowToCanvas(new Vector2(100, 480))));
        Assert.True(box.ContainsCanvasPoint(box.WindowToCanvas(new Vector2(300, 480))));
    }

    [Fact]
    public void A_minimised_window_maps_nothing_onto_the_canvas()
    {
        // A zero-sized window leaves no usable scale, yet the mapped point must still count as
        // outside.
        var box = Letterbox.Fit(Canvas, 0, 0);
        Assert.False(box.ContainsCanvasPoint(box.WindowToCanvas(Vector2.Zero)));
    }
}
