using Engine;
using FontStashSharp;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// One FontStashSharp font system (glyph cache) per font asset, kept in the asset's host handle. Runs with no
/// font name the default font: the bundled CJK font, so Chinese text renders on any machine.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private readonly List<FontSystem> _systems = new();

    public FontLibrary(FontAsset defaultFont)
    {
        Default = defaultFont;
    }

    public FontAsset Default { get; }

    public SpriteFontBase Get(FontAsset? font, float size)
    {
        var asset = font ?? Default;
        if (asset.HostHandle is not FontSystem system)
        {
            system = Create(asset);
            asset.HostHandle = system;
        }
        return system.GetFont(MathF.Max(1f, size));
    }

    private FontSystem Create(FontAsset asset)
    {
        if (asset != Default && !LooksLikeFont(asset.Data))
        {
            // FontStashSharp reads fonts lazily and draws nothing for a broken one, so check the header first.
            Log.Error($"Font '{asset.Name}' is not a TrueType/OpenType font; drawing its text with '{Default.Name}'.");
            return DefaultSystem();
        }
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048 });
        try
        {
            system.AddFont(asset.Data);
        }
        catch (Exception e) when (asset != Default)
        {
            Log.Error($"Font '{asset.Name}' could not be read ({e.Message}); drawing its text with '{Default.Name}'.");
            system.Dispose();
            return DefaultSystem();
        }
        _systems.Add(system);
        return system;
    }

    private FontSystem DefaultSystem() => Default.HostHandle as FontSystem ?? (FontSystem)(Default.HostHandle = Create(Default));

    /// <summary>An sfnt file: TrueType (1.0 or "true"), OpenType ("OTTO") or a collection ("ttcf").</summary>
    private static bool LooksLikeFont(byte[] data)
    {
        if (data.Length < 12) return false;
        var tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data);
        return tag is 0x00010000 or 0x4F54544F or 0x74727565 or 0x74746366;
    }

    public void Dispose()
    {
        foreach (var s in _systems) s.Dispose();
        _systems.Clear();
    }
}
