namespace Game.Cfg;

public sealed partial class MonsterCfg
{
    /// <summary>The first row with monster id <paramref name="id"/>, or null (a scan; same row as the key lookup).</summary>
    public MonsterCfgEntry? GetMonsterEntry(int id) => EntryList.FirstOrDefault(e => e != null && e.mID == id);
}
