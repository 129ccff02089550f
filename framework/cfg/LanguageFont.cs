using Engine;

namespace MapleKit;

/// <summary>
/// Gives the text label beside it the font of the current language (the first font in
/// <c>localFontsLoadPath</c>/&lt;language&gt;) and the language's material of the same style. Materials are told
/// apart by the text after " - " in their names ("Font - Outline" is the "Outline" style). The label also takes the
/// component's <see cref="fontWeight"/>.
/// </summary>
public sealed class LanguageFont : LanguageObserver
{
    public const string FontMaterialSplit = " - ";

    private static SystemLanguage? _fontLanguage;
    private static FontAsset? _font;
    private static readonly Dictionary<string, Material> _fontMaterials = new();

    public Label? tmpText;

    /// <summary>The weight the language's text takes (see <see cref="TextWeights"/>); regular by default.</summary>
    public int fontWeight = TextWeights.Regular;

    private string _fontMaterialName = string.Empty;

    internal string FontMaterialName => _fontMaterialName;

    protected override void OnObserverAwake()
    {
        tmpText = Node.GetComponent<Label>();
        if (StyleOf(tmpText?.Material?.Name) is { } style) _fontMaterialName = style;
    }

    protected override void OnLanguageChanged(SystemLanguage language)
    {
        var font = GetLanguageFont(language);
        if (tmpText == null) return;
        if (font != null)
        {
            tmpText.Font = font;
            if (GetLanguageMaterial(_fontMaterialName) is { } material) tmpText.Material = material;
        }
        // The weight holds with or without a language font.
        TextWeights.Set(tmpText, fontWeight);
    }

    /// <summary>The font of <paramref name="language"/>, shared by every language font; null (and an error) when the language has none.</summary>
    internal static FontAsset? GetLanguageFont(SystemLanguage language)
    {
        if (_fontLanguage == language && _font != null) return _font;
        _fontLanguage = language;
        var folder = CfgManager.FontsLoadPath + "/" + language;
        _font = Maple.LoadAllSync<FontAsset>(folder).FirstOrDefault();
        _fontMaterials.Clear();
        foreach (var material in Maple.LoadAllSync<Material>(folder)) _fontMaterials[StyleOf(material.Name) ?? string.Empty] = material;
        if (_font == null) MDebug.LogError("No Such Language Font");
        return _font;
    }

    /// <summary>The language material of that style, else the language's plain material, else none.</summary>
    internal static Material? GetLanguageMaterial(string name) =>
        _fontMaterials.GetValueOrDefault(name) ?? _fontMaterials.GetValueOrDefault(string.Empty);

    /// <summary>The second part of a material name split at " - " (empty parts dropped); null with fewer than two parts.</summary>
    internal static string? StyleOf(string? materialName)
    {
        if (materialName == null) return null;
        var parts = materialName.Split(FontMaterialSplit, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 ? parts[1] : null;
    }

    /// <summary>Forgets the shared font cache (a new runtime reads the fonts again).</summary>
    internal static void ResetCache()
    {
        _fontLanguage = null;
        _font = null;
        _fontMaterials.Clear();
    }
}
