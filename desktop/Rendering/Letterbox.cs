using System.Numerics;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// Fits the fixed-size canvas into a window of any size, keeping its aspect ratio and centring it between black
/// bars, and maps window pixels (y down) back to canvas pixels (y up).
/// </summary>
internal readonly record struct Letterbox(float X, float Y, float Width, float Height, Vector2 Canvas)
{
    public static Letterbox Fit(Vector2 canvas, int windowWidth, int windowHeight)
    {
        var scale = MathF.Min(windowWidth / canvas.X, windowHeight / canvas.Y);
        if (!(scale > 0)) scale = 0;
        var w = canvas.X * scale;
        var h = canvas.Y * scale;
        return new Letterbox((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, w, h, canvas);
    }

    /// <summary>The canvas point under a window pixel; points on the bars map outside the canvas.</summary>
    public Vector2 WindowToCanvas(Vector2 window)
    {
        if (Width <= 0 || Height <= 0) return new Vector2(-1, -1);
        var x = (window.X - X) / Width * Canvas.X;
        var yDown = (window.Y - Y) / Height * Canvas.Y;
        return new Vector2(x, Canvas.Y - yDown);
    }

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(X + canvas.X / Canvas.X * Width, Y + (Canvas.Y - canvas.Y) / Canvas.Y * Height);

    public bool ContainsCanvasPoint(Vector2 canvas) =>
        canvas.X >= 0 && canvas.Y >= 0 && canvas.X <= Canvas.X && canvas.Y <= Canvas.Y;
}
