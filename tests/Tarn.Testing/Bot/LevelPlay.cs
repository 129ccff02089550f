namespace Tarn.Testing.Bot;

/// <summary>
/// One level as the bot played it: game seconds from its start to its pass, defeats on the way, the player's buys
/// and merges meanwhile, and whether the player left the battle for a page during it (a page holds the battle, so such a level is left out of the idle count).
/// </summary>
public sealed class LevelPlay(int level)
{
    public int Level { get; } = level;
    public double Seconds { get; set; }
    public int Losses { get; set; }
    public int Buys { get; set; }
    public int Merges { get; set; }
    public bool Passed { get; set; }
    public bool Paged { get; set; }
}
