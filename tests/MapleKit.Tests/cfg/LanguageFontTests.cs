/*
 * Checks that texts take the font and material of the current language and that language observers
 * are told of changes. TextWith builds a label with an optional material and attaches
 * LanguageFont, which applies the current language at once; tests then change Maple.Language and
 * read the label again. The font cache is static, so it is reset both before and after each test.
 */
using Engine;
using MapleKit.Tests.Res;

namespace MapleKit.Tests.Cfg;

public sealed class LanguageFontTests : IDisposable
{
    private sealed class CountingObserver : LanguageObserver
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Awake and language calls share one list, so their relative order can be asserted.
        /// </summary>
        protected override void OnObserverAwake() => Calls.Add("awake");

        protected override void OnLanguageChanged(SystemLanguage language) => Calls.Add(language.ToString());
    }

    private readonly FrameworkHost _fw;

    public LanguageFontTests()
    {
        LanguageFont.ResetCache();
        _fw = new FrameworkHost("AAResManager", "CfgManager");
    }

    public void Dispose()
    {
        LanguageFont.ResetCache();
        _fw.Dispose();
    }

    private static Label TextWith(string? materialName)
    {
        // The material is set before LanguageFont is attached, because the style is taken from the
        // name of the material the label already has.
        var label = Node.CreateRoot("Text").AddComponent(new Label
        {
            Material = materialName == null ? null : new Material(materialName, MaterialKind.Default),
        });
        label.Node.AddComponent<LanguageFont>();
        return label;
    }

    /// <summary>
    /// Only the piece between the first and second separator counts, so "A - B - C" gives "B". An
    /// empty piece on either side of the separator gives no style.
    /// </summary>
    [Theory]
    [InlineData("Font - Outline", "Outline")]
    [InlineData("A - B - C", "B")]
    [InlineData("Font", null)]
    [InlineData("Font - ", null)]
    [InlineData(" - Outline", null)]
    public void A_material_style_is_the_text_after_the_first_separator(string name, string? style) =>
        Assert.Equal(style, LanguageFont.StyleOf(name));

    [Fact]
    public void A_text_gets_the_language_font_and_the_material_of_its_style()
    {
        var styled = TextWith("Old - Outline");
        var plain = TextWith("Old");

        Assert.Equal("EnFont", styled.Font?.Name);
        Assert.Equal("EnFont - Outline", styled.Material?.Name);
        Assert.Equal("EnFont", plain.Material?.Name);
    }

    [Fact]
    public void Changing_the_language_swaps_fonts_and_a_language_without_fonts_keeps_them()
    {
        var text = TextWith("Old - Outline");

        Maple.Language.Value = SystemLanguage.Japanese;
        Assert.Equal("JaFont", text.Font?.Name);
        // The font changes while the material keeps its English name, so one can be replaced
        // without the other.
        Assert.Equal("EnFont - Outline", text.Material?.Name);

        Maple.Language.Value = SystemLanguage.ChineseSimplified;
        Assert.Equal("JaFont", text.Font?.Name);
        Assert.Equal(1, _fw.Count(LogLevel.Error, "No Such Language Font"));
    }

    [Fact]
    public void An_observer_hears_the_current_language_at_once_and_stops_with_its_node()
    {
        var observer = Node.CreateRoot("Observer").AddComponent<CountingObserver>();
        Maple.Language.Value = SystemLanguage.French;

        // Destroyed before the change to German, so that language must not show up in the recorded
        // calls.
        observer.Node.Destroy();
        Maple.Language.Value = SystemLanguage.German;

        Assert.Equal(["awake", "English", "French"], observer.Calls);
    }
}
