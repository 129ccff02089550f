using Engine;

namespace MapleKit;

/// <summary>Locations and upkeep of the network resource cache.</summary>
public static class ResUtility
{
    /// <summary>The cache root: the private storage folder + "/" + <see cref="ResSettings.netResCachePath"/>.</summary>
    public static string GetNetCacheRootPath() =>
        AppPaths.PersistentDataPath + "/" + Maple.GetSettings<ResSettings>().netResCachePath;

    /// <summary>Deletes the whole cache; the network manager then starts from an empty catalogue.</summary>
    public static void ClearNetResCache()
    {
        var root = GetNetCacheRootPath();
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
            MDebug.Log("Delete {0}", root);
        }
        NetResManager.Instance?.ForgetCatalogue();
    }
}
