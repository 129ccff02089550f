namespace MapleKit;

/// <summary>The main settings: which managers start-up creates, in which order.</summary>
public sealed class MapleSettings : SettingsBase
{
    public override string SettingsName => "主要设置";
    public override int PriotyInWindow => -1;
    public override bool IsFade => false;

    /// <summary>Full type name of the resource manager; created and initialised after all the others.</summary>
    public string resManager = "Maple.Res.ResManager";

    /// <summary>Full type names of the other managers, in creation and initialisation order.</summary>
    public List<string> otherManagers = new();

    /// <summary>Build-time option; nothing reads it at run time.</summary>
    public bool hotFix;

    /// <summary>Build-time option; nothing reads it at run time.</summary>
    public List<string> customerDefineSymbols = new();
}
