namespace Game.Cfg;

public sealed partial class TaskCfg
{
    /// <summary>The first row with task id <paramref name="id"/>, or null.</summary>
    public TaskCfgEntry? GetTaskEntry(int id) => EntryList.FirstOrDefault(e => e != null && e.mId == id);
}
