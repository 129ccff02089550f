namespace MapleKit;

/// <summary>Where table and font assets live.</summary>
public sealed class CfgSettings : SettingsBase
{
    public override string SettingsName => "游戏配置路径设置";

    public override int PriotyInWindow => 2;

    /// <summary>Where the import step writes table assets (import side only).</summary>
    public string cfgAssetDir = "Resources/Maple/Cfgs";

    /// <summary>Namespace of the generated table classes (import side only).</summary>
    public string cfgCodeNamespace = "Game.Cfg";

    /// <summary>Run-time load path of table and localization assets in the built-in resource folder.</summary>
    public string cfgAssetsLoadPath = "Maple/Cfgs";

    /// <summary>Run-time load path of the per-language font folders.</summary>
    public string localFontsLoadPath = "Maple/Fonts";
}
