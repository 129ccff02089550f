using System.Numerics;
using Engine;
using Microsoft.Xna.Framework.Graphics;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// The engine's render sink on MonoGame: meshes and text arrive in screen pixels (y up) and are flipped into the
/// device's y-down space of a canvas-sized target; clips become (intersected) scissor rectangles. A frame is
/// recorded between <see cref="Begin"/> and <see cref="Finish"/> and drawn by <see cref="Submit"/>: meshes whose
/// texture and colours are fully opaque are drawn without blending, and an opaque mesh that fills the whole target
/// drops what was recorded beneath it.
/// </summary>
internal sealed class MonoGameRenderSink : IRenderSink, IDisposable
{
    private TriangleBatch? _attachedBatch;
    private GpuTextureCache? _attachedTextures;
    private readonly TextDrawer _text;
    private readonly List<XnaRectangle> _clips = new();
    private int _width;
    private int _height;

    /// <summary>A sink that measures text at once (scenes lay out their labels while they load) and draws once attached.</summary>
    public MonoGameRenderSink(FontLibrary fonts)
    {
        _text = new TextDrawer(fonts);
    }

    /// <summary>Gives the sink the batch it draws with (and owns from now on), on the thread that owns the batch's device.</summary>
    public void Attach(TriangleBatch batch)
    {
        if (_attachedBatch != null) throw new InvalidOperationException("The render sink is already attached to a device.");
        _attachedBatch = batch;
        _attachedTextures = new GpuTextureCache(batch.GraphicsDevice);
    }

    private TriangleBatch Batch => _attachedBatch ?? throw NotAttached();
    private GpuTextureCache Textures => _attachedTextures ?? throw NotAttached();

    private static InvalidOperationException NotAttached() => new("The render sink draws only once attached to a device.");

    public int DrawCalls => Batch.DrawCalls;

    /// <summary>Pixels the recorded frame fills, in canvases (1 = every pixel of the target once).</summary>
    public double CanvasesFilled => _width * _height == 0 ? 0 : Batch.FilledPixels / (_width * _height);

    /// <summary>Pixels redrawing only the damaged rectangles fills, in canvases, clearing included.</summary>
    public double CanvasesFilledWithin(IReadOnlyList<XnaRectangle> damage) => _width * _height == 0 ? 0 : Batch.FilledPixelsWithin(damage) / (_width * _height);

    /// <summary>Starts recording a frame for a target of the given size (the canvas).</summary>
    public void Begin(int width, int height)
    {
        _width = width;
        _height = height;
        _clips.Clear();
        Batch.Begin(width, height);
    }

    /// <summary>Ends the recording; <see cref="Submit"/> then draws it.</summary>
    public void Finish()
    {
        Batch.SetScissor(null);
        if (Textures.TakeUploaded()) Batch.MarkContentChanged();
    }

    /// <summary>Draws the whole recorded frame into the current render target.</summary>
    public void Submit() => Batch.Submit();

    /// <summary>Where the recorded frame differs from the last submitted one (none: unchanged); false when it must be drawn whole.</summary>
    public bool FindDamage(List<Microsoft.Xna.Framework.Rectangle> damage) => Batch.FindDamage(damage);

    /// <summary>Redraws only the damaged rectangles of a target that still holds the last submitted frame.</summary>
    public void Submit(IReadOnlyList<Microsoft.Xna.Framework.Rectangle> damage) => Batch.Submit(damage);

    /// <summary>Ends the recording and draws it at once.</summary>
    public void End()
    {
        Finish();
        Submit();
    }

    public void DrawMesh(Engine.Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<ushort> indices, Material? material)
    {
        if (vertices.Length == 0 || indices.Length == 0) return;
        var grey = material?.Kind == MaterialKind.Grey;
        var textureOpaque = true;
        var gpu = texture == null ? null : Textures.Get(texture, grey, out textureOpaque);
        var opaque = textureOpaque && AllOpaque(vertices);
        if (opaque && _clips.Count == 0 && FullCover.Covers(vertices, indices, _width, _height)) Batch.DropHidden();
        var baseVertex = Batch.Reserve(gpu, vertices.Length, indices.Length, out var v, out var i, opaque);
        var h = (float)_height;
        // Meshes mostly share one colour across their vertices: convert each run of equal colours once.
        var lastColor = vertices[0].Color;
        var converted = Convert(lastColor, grey);
        for (var n = 0; n < vertices.Length; n++)
        {
            ref readonly var src = ref vertices[n];
            if (src.Color != lastColor)
            {
                lastColor = src.Color;
                converted = Convert(lastColor, grey);
            }
            ref var dst = ref v[n];
            dst.Position = new XnaVector3(src.Position.X, h - src.Position.Y, 0);
            dst.Color = converted;
            dst.TextureCoordinate = new XnaVector2(src.UV.X, src.UV.Y);
        }
        for (var n = 0; n < indices.Length; n++) i[n] = (short)(baseVertex + indices[n]);
    }

    /// <summary>Whether every vertex colour is fully opaque (alpha 1 after the canvas groups' fades).</summary>
    private static bool AllOpaque(ReadOnlySpan<UiVertex> vertices)
    {
        foreach (ref readonly var v in vertices)
        {
            if (v.Color.A < 1f) return false;
        }
        return true;
    }

    /// <summary>The grey look is the luminance of texture times tint: both factors go grey.</summary>
    private static Microsoft.Xna.Framework.Color Convert(Engine.Color c, bool grey) => XnaColors.Premultiplied(grey ? GreyOf(c) : c);

    private static Engine.Color GreyOf(Engine.Color c)
    {
        var l = c.R * 0.299f + c.G * 0.587f + c.B * 0.114f;
        return new Engine.Color(l, l, l, c.A);
    }

    public void DrawText(in TextRun run) => _text.Draw(Batch, run, _height);

    public Vector2 MeasureText(string text, FontAsset? font, float fontSize, float maxWidth) =>
        _text.Measure(text, font, fontSize, maxWidth);

    public void PushClip(Engine.Rect screenRect)
    {
        var device = ToDevice(screenRect);
        if (_clips.Count > 0) device = XnaRectangle.Intersect(device, _clips[^1]);
        _clips.Add(device);
        Batch.SetScissor(device);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            Log.Warning("PopClip without a matching PushClip.");
            return;
        }
        _clips.RemoveAt(_clips.Count - 1);
        Batch.SetScissor(_clips.Count > 0 ? _clips[^1] : null);
    }

    /// <summary>A y-up screen rectangle as the device pixels it covers, clamped to the target.</summary>
    private XnaRectangle ToDevice(Engine.Rect r)
    {
        var left = (int)MathF.Floor(r.X);
        var right = (int)MathF.Ceiling(r.XMax);
        var top = (int)MathF.Floor(_height - r.YMax);
        var bottom = (int)MathF.Ceiling(_height - r.Y);
        var rect = new XnaRectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
        return XnaRectangle.Intersect(rect, new XnaRectangle(0, 0, _width, _height));
    }

    public void Dispose()
    {
        _attachedBatch?.Dispose();
        _attachedTextures?.Dispose();
    }
}
