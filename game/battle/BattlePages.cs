using MapleKit;

namespace Tarn;

/// <summary>
/// Opens a battle page (stake upgrade, defeat) in its turn among the game's popups and waits until it is closed; a
/// page that cannot open is logged and skipped.
/// </summary>
internal static class BattlePages
{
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
