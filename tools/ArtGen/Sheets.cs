/*
 * Ties each atlas path to the code that draws its sprites. Program walks All when rendering,
 * writing one atlas per entry, and passes Paths to the asset check in both of its modes.
 */
namespace ArtGen;

/// <summary>Every atlas the tool makes, by asset path, with the sprites that go into it.</summary>
public static class Sheets
{
    /// <summary>
    /// Kept apart from All so that a check needs no icons, fonts or credits. An atlas added to one
    /// list must be added to the other.
    /// </summary>
    public static readonly string[] Paths =
    [
        BattleSheet.Path, "Battle/battle_1", "Common/common", "RedPack/Atlas/Atlas", "UIMain/uimain", "Thousand/thousand", "PetMap/petmap", "TimeLimit/timelimit", "Loading/loading",
        "Energy/energy",
    ];

    /// <summary>
    /// Each Build draws nothing until it is called; ToList then runs the lazy iterators to the end,
    /// which also records their credits.
    /// </summary>
    public static IEnumerable<(string Path, Func<List<SpriteArt>> Build)> All(IconSet icons, Fonts fonts, Credits credits) =>
    [
        (BattleSheet.Path, () => BattleSheet.Build(icons, fonts, credits)),
        ("Battle/battle_1", () => StakeArt.Build().ToList()),
        ("Common/common", () => CommonArt.Build(icons, credits).ToList()),
        ("RedPack/Atlas/Atlas", () => RedPackArt.Build(icons, fonts, credits).ToList()),
        ("UIMain/uimain", () => PageArt.UiMain(icons, fonts, credits).Concat(MainPageArt.UiMain(icons, fonts, credits)).ToList()),
        ("Thousand/thousand", () => PageArt.Thousand(icons, credits).ToList()),
        ("PetMap/petmap", () => PageArt.PetMap().ToList()),
        ("TimeLimit/timelimit", () => PageArt.TimeLimit(fonts).ToList()),
        ("Loading/loading", () => MainPageArt.Loading(icons, fonts, credits).ToList()),
        ("Energy/energy", () => PageArt.Energy(icons, credits).ToList()),
    ];
}
