namespace ArtGen;

/// <summary>"Battle/battle": pets, monsters and their shadow, bullets and the board's function icons.</summary>
public static class BattleSheet
{
    public const string Path = "Battle/battle";

    public static List<SpriteArt> Build(IconSet icons, Credits credits) =>
        [.. PetArt.Build(icons, credits), .. MonsterArt.Build(icons, credits), .. BulletArt.Build(), .. FunctionIconArt.Build(icons, credits)];
}
