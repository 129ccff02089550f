namespace ArtGen;

/// <summary>"Battle/battle": pets, monsters and their shadow, bullets, the board's function icons and the effect sprites.</summary>
public static class BattleSheet
{
    public const string Path = "Battle/battle";

    public static List<SpriteArt> Build(IconSet icons, Fonts fonts, Credits credits) =>
        [.. PetArt.Build(icons, credits), .. MonsterArt.Build(icons, credits), .. BulletArt.Build(), .. FunctionIconArt.Build(icons, credits), .. EffectArt.Build(fonts, icons, credits)];
}
