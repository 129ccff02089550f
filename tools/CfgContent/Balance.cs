/// <summary>
/// The balance rules the generated tables follow. Pets: damage grows 1.8x per level, so two merged pets
/// give 0.9x their damage but free a slot. Monsters: per band of four levels (the fourth a boss) the hit
/// points are sized against the board a player who merges steadily has by then.
/// </summary>
internal static class Balance
{
    public const int PetLevels = 30;
    public const int Bands = 30;
    public const float DamageGrowth = 1.8f;

    public static int Damage(int petLevel) => (int)Math.Round(10 * Math.Pow(DamageGrowth, petLevel - 1));

    public static float AttackInterval(int petLevel) => petLevel <= 10 ? 1.0f : petLevel <= 20 ? 0.9f : 0.8f;

    /// <summary>The highest pet level a steady player is expected to hold in band <paramref name="band"/>.</summary>
    public static int ExpectedTopPet(int band) => Math.Min(PetLevels, 3 + band);

    /// <summary>Damage per second of a full board of the band: ten pets two levels below the expected top.</summary>
    public static double FullBoardDps(int band)
    {
        var level = Math.Max(1, ExpectedTopPet(band) - 2);
        return 10 * Damage(level) / AttackInterval(level);
    }

    /// <summary>Expected damage per second of the board, ramping up over the first bands (a small board at first).</summary>
    public static double BoardDps(int band) => FullBoardDps(band) * Math.Min(1.0, 0.2 + 0.2 * band);

    /// <summary>
    /// The boss is the test of its band: 12 s of a full board even in the first bands, where the ramp keeps the
    /// waves gentle. Sized against the ramped board, the first bosses died within a second of appearing.
    /// </summary>
    public static double BossHp(int band) => 12 * FullBoardDps(band);

    public static double Unit(int band) => 1.2 * BoardDps(band);

    public static int Waves(int band) => band <= 4 ? 3 : band <= 14 ? 4 : band <= 24 ? 5 : 6;
}
