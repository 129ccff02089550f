namespace MapleKit;

/// <summary>Settings of the resource managers; only the network cache folder is read at run time.</summary>
public sealed class ResSettings : SettingsBase
{
    public override string SettingsName => "资源管理器设置";

    public override int PriotyInWindow => 3;

    /// <summary>Name of the root folder of the addressable assets (asset tooling only).</summary>
    public string aaRootAssetPath = "Addressables";

    /// <summary>Folder of the network image cache, below the application's private storage.</summary>
    public string netResCachePath = "NetResources";

    /// <summary>Asset tooling only.</summary>
    public bool isShowWarnning = true;

    /// <summary>Asset groups shared by every build (asset tooling only).</summary>
    public List<string> commonAssetsGroup = ["Common"];

    /// <summary>The editor's path of the addressable asset root.</summary>
    public string AARootPath => "Assets" + "/" + aaRootAssetPath;
}
