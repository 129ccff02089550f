using Microsoft.Xna.Framework.Graphics;

namespace Tarn.Desktop.Rendering;

/// <summary>Reads a drawn render target back as a PNG once the GPU has finished drawing it.</summary>
internal static class CanvasCapture
{
    private static GpuFence? _fence;

    public static void SavePng(RenderTarget2D target, Stream output)
    {
        // Mesa's threaded software rasteriser (llvmpipe) reads a render target back without waiting for the
        // frame still being rasterised into it: without the fence, 64 × 64 tiles of earlier layers (or of the
        // clear colour) show through in the file.
        (_fence ??= new GpuFence()).Wait();
        target.SaveAsPng(output, target.Width, target.Height);
    }
}
