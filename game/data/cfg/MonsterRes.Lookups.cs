namespace Game.Cfg;

public sealed partial class MonsterRes
{
    /// <summary>The first row with resource id <paramref name="id"/>, or null.</summary>
    public MonsterResEntry? GetMonsterEntry(int id) => EntryList.FirstOrDefault(e => e != null && e.mID == id);
}
