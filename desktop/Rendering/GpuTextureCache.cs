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
        var opaque = true;
        if (_scratch.Length < pixels.Length) _scratch = new byte[pixels.Length];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            int r = pixels[i], g = pixels[i + 1], b = pixels[i + 2], a = pixels[i + 3];
            if (grey) r = g = b = (r * 299 + g * 587 + b * 114 + 500) / 1000;
            _scratch[i] = (byte)((r * a + 127) / 255);
            _scratch[i + 1] = (byte)((g * a + 127) / 255);
            _scratch[i + 2] = (byte)((b * a + 127) / 255);
            _scratch[i + 3] = (byte)a;
            opaque &= a == 255;
        }
        target.SetData(_scratch, 0, pixels.Length);
        return opaque;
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
