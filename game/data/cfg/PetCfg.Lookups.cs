namespace Game.Cfg;

public sealed partial class PetCfg
{
    /// <summary>The first row with pet id <paramref name="id"/>, or null (the key lookup is by level).</summary>
    public PetCfgEntry? GetPetCfgEntry(int id) => EntryList.FirstOrDefault(e => e != null && e.mID == id);
}
