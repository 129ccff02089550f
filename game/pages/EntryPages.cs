using Engine;
using MapleKit;

namespace Tarn;

/// <summary>
/// Opens the pages behind the main page's entries. A page that cannot be opened (its template missing or broken)
/// is logged and the entry stays usable; the game goes on.
/// </summary>
public static class EntryPages
{
    /// <summary>Opens the page and returns it, or null (after the log line) when it could not be opened.</summary>
    public static async Task<PageBase?> Open(string path, params object?[] args)
    {
        try
        {
            return await Maple.OpenPageAsync<PageBase>(path, args);
        }
        catch (InvalidOperationException e)
        {
            MDebug.LogError("The page {0} could not be opened: {1}", path, e.Message);
            return null;
        }
    }
}
