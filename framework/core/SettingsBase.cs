namespace MapleKit;

/// <summary>
/// Base of the read-only settings records, each a data asset found under "Maple/Settings/" + its class name.
/// The title and priority order the records in the editor's settings window.
/// </summary>
public abstract class SettingsBase : IComparable<SettingsBase>
{
    public virtual string SettingsName => GetType().Name;

    public virtual int PriotyInWindow => 100;

    public virtual bool IsFade => true;

    public int CompareTo(SettingsBase? other) => other == null ? 1 : PriotyInWindow - other.PriotyInWindow;
}
