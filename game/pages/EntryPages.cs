using Engine;
using MapleKit;

namespace Tarn;

/// <summary>
/// Opens the pages behind the main page's entries. A page whose template is not shipped yet shows the toast
/// "敬请期待" instead, and is logged once.
/// </summary>
public static class EntryPages
{
    public const string ComingSoon = "敬请期待";

    private static readonly HashSet<string> Reported = new();

    /// <summary>Whether the page's template is among the assets.</summary>
    public static bool Exists(string path) =>
        Runtime.Require.Service<AssetStore>().Exists(path, AssetFolder.Addressables);

    /// <summary>Opens the page and returns it, or null (after the toast) when it is not available.</summary>
    public static async Task<PageBase?> Open(string path, params object?[] args)
    {
        if (!Exists(path))
        {
            ShowComingSoon(path);
            return null;
        }
        return await Maple.OpenPageAsync<PageBase>(path, args);
    }

    public static void ShowComingSoon(string path)
    {
        lock (Reported)
        {
            if (Reported.Add(path)) MDebug.LogWarning("The page {0} is not available yet", path);
        }
        UIToastPopup.Show(ComingSoon);
    }
}
