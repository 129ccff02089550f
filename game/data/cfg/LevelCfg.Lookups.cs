namespace Game.Cfg;

public sealed partial class LevelCfg
{
    /// <summary>The first row whose level number is <paramref name="level"/>, or null.</summary>
    public LevelCfgEntry? GetLevel(int level) => EntryList.FirstOrDefault(e => e != null && e.mLevel == level);
}
