using MapleKit;

namespace Tarn;

/// <summary>
/// Opens a battle page (stake upgrade, defeat) in its turn among the game's popups and waits until it is closed; a
/// page that cannot open is logged and skipped.
/// </summary>
public static class BattlePages
{
    /// <summary>
    /// Opens the level red packet of a passed level in its turn among the game's popups; the red-packet economy
    /// installs it when it starts.
    /// </summary>
    public static Action<int> OpenLevelRedPack { get; set; } = static level => MDebug.LogWarning("No level red packet for level {0}", level);

    public static async Task OpenAndWaitClose(string path)
    {
        if (PageManager.Instance == null)
        {
            MDebug.LogWarning("No page manager: page {0} skipped", path);
            return;
        }
        var page = await GamePopups.ShowAsync(path);
        if (page == null) MDebug.LogWarning("Page {0} did not open; the battle goes on", path);
    }
}
