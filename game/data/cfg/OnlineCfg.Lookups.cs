namespace Game.Cfg;

public sealed partial class OnlineCfg
{
    /// <summary>The first row whose gift level is <paramref name="level"/>, or null.</summary>
    public OnlineCfgEntry? GetLevelOnline(int level) => EntryList.FirstOrDefault(e => e != null && e.mLevel == level);
}
