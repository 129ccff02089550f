using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Texture = Engine.Texture;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// Uploads engine textures to the GPU on first use and again whenever their <see cref="Texture.Version"/> changes.
/// Pixels are premultiplied on upload (the batch blends premultiplied). A greyscale copy is made lazily for
/// graphics drawn with the grey material. Each upload notes whether every pixel is fully opaque, so the batch can
/// draw such textures without blending.
/// </summary>
internal sealed class GpuTextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly List<Entry> _entries = new();
    private byte[] _scratch = Array.Empty<byte>();
    private bool _uploaded;

    public GpuTextureCache(GraphicsDevice device)
    {
        _device = device;
    }

    /// <summary>The GPU texture for <paramref name="texture"/> and whether all its pixels are opaque.</summary>
    public Texture2D Get(Texture texture, bool grey, out bool opaque)
    {
        if (texture.HostHandle is not Entry entry || entry.Owner != this)
        {
            entry = new Entry(this, new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color));
            entry.Version = texture.Version - 1;
            texture.HostHandle = entry;
            _entries.Add(entry);
        }
        if (entry.Version != texture.Version)
        {
            entry.Opaque = Upload(entry.Normal, texture, false);
            entry.Grey?.Dispose();
            entry.Grey = null;
            entry.Version = texture.Version;
        }
        opaque = entry.Opaque;
        if (!grey) return entry.Normal;
        if (entry.Grey == null)
        {
            entry.Grey = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
            Upload(entry.Grey, texture, true);
        }
        return entry.Grey;
    }

    /// <summary>Whether a texture was uploaded since the last call: what is on screen may have changed.</summary>
    public bool TakeUploaded()
    {
        var uploaded = _uploaded;
        _uploaded = false;
        return uploaded;
    }

    /// <summary>Uploads premultiplied pixels; answers whether every one is fully opaque.</summary>
    private bool Upload(Texture2D target, Texture source, bool grey)
    {
        _uploaded = true;
        var pixels = source.Pixels;
        if (_scratch.Length < pixels.Length) _scratch = new byte[pixels.Length];
        var opaque = Premultiply(pixels, _scratch, grey);
        target.SetData(_scratch, 0, pixels.Length);
        return opaque;
    }

    /// <summary>
    /// Writes RGBA pixels premultiplied by their alpha (rounded), greyed first if asked; answers whether every pixel
    /// is fully opaque. Fully opaque and fully clear pixels, most of an atlas, are copied or zeroed whole. Pixels are
    /// read as little-endian words, as on every platform the game ships for.
    /// </summary>
    // Compiled optimised at once: it first runs on the start's first frame, over megapixels of atlases.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool Premultiply(ReadOnlySpan<byte> source, Span<byte> target, bool grey)
    {
        var from = MemoryMarshal.Cast<byte, uint>(source[..(source.Length & ~3)]);
        var to = MemoryMarshal.Cast<byte, uint>(target);
        var opaque = true;
        for (var i = 0; i < from.Length; i++)
        {
            var pixel = from[i];
            var a = pixel >> 24;
            if (a == 0)
            {
                to[i] = 0;
                opaque = false;
                continue;
            }
            uint r = pixel & 0xFF, g = (pixel >> 8) & 0xFF, b = (pixel >> 16) & 0xFF;
            if (grey) r = g = b = (r * 299 + g * 587 + b * 114 + 500) / 1000;
            if (a == 255)
            {
                to[i] = r | g << 8 | b << 16 | 0xFF000000u;
                continue;
            }
            opaque = false;
            to[i] = Scale(r, a) | Scale(g, a) << 8 | Scale(b, a) << 16 | a << 24;
        }
        return opaque;
    }

    /// <summary>round(c × a / 255) without a division.</summary>
    private static uint Scale(uint c, uint a)
    {
        var v = c * a + 128;
        return (v + (v >> 8)) >> 8;
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            e.Normal.Dispose();
            e.Grey?.Dispose();
        }
        _entries.Clear();
    }

    private sealed class Entry
    {
        public Entry(GpuTextureCache owner, Texture2D normal)
        {
            Owner = owner;
            Normal = normal;
        }

        public GpuTextureCache Owner { get; }
        public Texture2D Normal { get; }
        public Texture2D? Grey { get; set; }
        public int Version { get; set; }
        public bool Opaque { get; set; }
    }
}
