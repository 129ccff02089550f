using Engine;

namespace Tarn.Desktop.Hosting;

/// <summary>The bundled CJK font that draws every label without a font of its own.</summary>
internal static class DefaultFont
{
    public const string ResourcePath = "Fonts/WenQuanYiMicroHei";

    public static FontAsset Load()
    {
        var file = Path.Combine(AssetRoot.Resolve(), "Resources", ResourcePath + ".ttf");
        if (!File.Exists(file)) throw new FileNotFoundException($"The bundled font is missing: {file}", file);
        return new FontAsset("WenQuanYiMicroHei", File.ReadAllBytes(file));
    }
}
