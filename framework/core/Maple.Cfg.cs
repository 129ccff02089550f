using R3;

namespace MapleKit;

public static partial class Maple
{
    public static CfgManager CfgMgr => CfgManager.Required;

    /// <summary>The current language of the config tables and language fonts.</summary>
    public static ReactiveProperty<SystemLanguage> Language => CfgMgr.Language;

    public static T? GetCfg<T>() where T : CfgBase, new() => CfgMgr.GetCfg<T>();

    /// <summary>Drops every loaded table.</summary>
    public static void ClearAll() => CfgMgr.ClearAll();
}
