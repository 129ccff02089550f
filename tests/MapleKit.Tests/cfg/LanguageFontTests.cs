/*
 * Checks how a text follows the current language: its font, the material matching its style, its
 * weight and the layout around it. Each test builds nodes on a framework host with the asset and
 * configuration managers, then sets Maple.Language and reads the label straight away, with no
 * frame in between. The font cache is static and outlives a host, so it is reset before and after
 * each test.
 */
using Engine;
using MapleKit.Tests.Res;

namespace MapleKit.Tests.Cfg;

public sealed class LanguageFontTests : IDisposable
{
    private sealed class CountingObserver : LanguageObserver
    {
        public List<string> Calls { get; } = new();

        protected override void OnObserverAwake() => Calls.Add("awake");

        protected override void OnLanguageChanged(SystemLanguage language) => Calls.Add(language.ToString());
    }

    private readonly FrameworkHost _fw;

    public LanguageFontTests()
    {
        // Cleared before the host exists, so no font cached under an earlier host is used with
        // this one's assets. The managers are then initialised in the order they are named.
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
        // The material is set before LanguageFont is added, because the component takes the style
        // from the material's name as it is attached.
        var label = Node.CreateRoot("Text").AddComponent(new Label
        {
            Material = materialName == null ? null : new Material(materialName, MaterialKind.Default),
        });
        label.Node.AddComponent<LanguageFont>();
        return label;
    }

    /// <summary>
    /// The style ends at the next separator, so "A - B - C" gives "B". An empty part on either side
    /// of the separator means no style, as does a missing separator.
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

        // English is the starting language here. The style is carried over to the new font's
        // material, while a name without a style gets the font's plain material.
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
        // The font has changed but the styled material is still the English one, so the two are
        // not swapped as a pair.
        Assert.Equal("EnFont - Outline", text.Material?.Name);

        // This language has no font, so the text keeps the last one it had, and the lookup logs
        // one error.
        Maple.Language.Value = SystemLanguage.ChineseSimplified;
        Assert.Equal("JaFont", text.Font?.Name);
        Assert.Equal(1, _fw.Count(LogLevel.Error, "No Such Language Font"));
    }

    [Fact]
    public void An_observer_hears_the_current_language_at_once_and_stops_with_its_node()
    {
        var observer = Node.CreateRoot("Observer").AddComponent<CountingObserver>();
        Maple.Language.Value = SystemLanguage.French;

        observer.Node.Destroy();
        Maple.Language.Value = SystemLanguage.German;

        // English arrives without any change of language, right after awake. German is missing
        // because the node was destroyed before it was set.
        Assert.Equal(["awake", "English", "French"], observer.Calls);
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, 700, true)]
    [InlineData(SystemLanguage.ChineseSimplified, 700, true)] // no font for the language: the weight still holds
    [InlineData(SystemLanguage.Japanese, 400, false)]
    public void A_language_change_gives_the_text_the_components_weight_and_lays_its_list_out_again_only_when_it_changes(
        SystemLanguage language, int weight, bool relaidOut)
    {
        // The label starts at the regular weight, so 700 is a change and 400 is not.
        var list = Node.CreateRoot("List");
        list.SizeDelta = new System.Numerics.Vector2(300, 300);
        list.AddComponent<VerticalLayoutGroup>();
        var label = list.CreateChild("Text").AddComponent(new Label());
        label.Node.SizeDelta = new System.Numerics.Vector2(300, 40);
        var font = label.Node.AddComponent<LanguageFont>();
        Assert.Equal(TextWeights.Regular, TextWeights.Get(label));
        LayoutRebuilder.ForceRebuildImmediate(list);
        var laidOut = label.Node.LocalPosition;
        // Moves the label 90 units off its laid-out place as a marker: a new layout pass puts it
        // back, and without one the shift remains.
        label.Node.LocalPosition = laidOut + new System.Numerics.Vector3(0, -90, 0);

        font.fontWeight = weight;
        Maple.Language.Value = language;

        Assert.Equal(weight, TextWeights.Get(label));
        // No frame is stepped first, so a needed layout pass must have run within the language
        // change itself.
        Assert.Equal(relaidOut ? laidOut : laidOut + new System.Numerics.Vector3(0, -90, 0), label.Node.LocalPosition);
    }
}
