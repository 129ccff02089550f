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
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048 });
        try
        {
            system.AddFont(asset.Data);
        }
        catch (Exception e) when (asset != Default)
        {
            Log.Error($"Font '{asset.Name}' could not be read ({e.Message}); drawing its text with '{Default.Name}'.");
            system.Dispose();
            return Default.HostHandle as FontSystem ?? (FontSystem)(Default.HostHandle = Create(Default));
        }
        _systems.Add(system);
        return system;
    }

    public void Dispose()
    {
        foreach (var s in _systems) s.Dispose();
        _systems.Clear();
    }
}
